/*
 * Checks that FrameRateMeter reports the ticks of the second before the time asked for.
 */
using Ostrel.Desktop.Desk;

namespace Ostrel.Desktop.Tests.Desk;

public class FrameRateMeterTests
{
    /// <summary>
    /// In the third row ticks stop at 2.0 s and the rate is asked at 2.5 s: half of that last
    /// second had ticks, giving 15.
    /// </summary>
    [Theory]
    [InlineData(30, 3.0, 3.0, 30)]
    [InlineData(60, 2.0, 2.0, 60)]
    [InlineData(30, 2.0, 2.5, 15)]
    [InlineData(30, 2.0, 4.0, 0)]
    public void Rate_CountsTheLastSecondsTicks(int perSecond, double tickedFor, double askedAt, double rate)
    {
        var meter = new FrameRateMeter();
        int n = (int)Math.Round(tickedFor * perSecond);
        for (int i = 1; i <= n; i++) meter.Tick(i / (double)perSecond);

        Assert.Equal(rate, meter.Rate(askedAt), 0);
    }
}
