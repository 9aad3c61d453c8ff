/*
 * Checks the toast queue and its fading by asking for the current toast at chosen times, with no
 * real clock.
 */
using Ostrel.Platform.Device;

namespace Ostrel.Platform.Tests.Device;

public class ToastsTests
{
    [Fact]
    public void Toasts_ShowOneAtATimeInOrder_EachForItsLength()
    {
        var t = new Toasts();
        t.Show("first");
        t.Show("second", ToastLength.Long);
        var seen = new List<string>();
        for (double now = 0; now < 7; now += 0.5)
            seen.Add(t.Current(now)?.Text ?? "-");

        // At half-second samples, four entries are 2 seconds for the default length and seven are
        // 3.5 seconds for the long one.
        Assert.Equal(["first", "first", "first", "first", "second", "second", "second", "second", "second", "second", "second", "-", "-", "-"], seen);
        Assert.Equal(["first", "second"], t.History);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.1, 0.5f)]
    [InlineData(1.0, 1f)]
    [InlineData(1.9, 0.5f)]
    public void Toast_FadesInAndOut(double at, float alpha)
    {
        var t = new Toasts();
        t.Show("hello");
        // The first query starts the toast's display time.
        t.Current(0);
        Assert.Equal(alpha, t.Current(at)!.Value.Alpha, 3);
    }
}
