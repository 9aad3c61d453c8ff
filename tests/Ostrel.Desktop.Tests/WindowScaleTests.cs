using Ostrel.Platform.Device;

namespace Ostrel.Desktop.Tests;

public class WindowScaleTests
{
    // A window resized to a whole multiple of a screen gives that screen, not one a pixel off.
    [Theory]
    [InlineData(0.8333, 1600, 900, 1920, 1080)]
    [InlineData(0.8333, 900, 1600, 1080, 1920)]
    [InlineData(0.5, 540, 1200, 1080, 2400)]
    [InlineData(0.4, 1024, 640, 2560, 1600)]
    [InlineData(0.3, 576, 324, 1920, 1080)]
    public void ResizedWindow_GivesAWholeExactScreen(double asked, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var scale = WindowScale.Near(asked);
        Assert.Equal((screenWidth, screenHeight), (scale.ToScreen(windowWidth), scale.ToScreen(windowHeight)));
    }

    [Theory]
    [InlineData(0.8333, 5, 6)]
    [InlineData(0.5, 1, 2)]
    [InlineData(0.3, 3, 10)]
    [InlineData(0.001, 1, 100)]
    public void AskedScale_IsTheNearestFraction(double asked, int window, int screen) =>
        Assert.Equal(new WindowScale(window, screen), WindowScale.Near(asked));

    public static TheoryData<string, bool> Presets()
    {
        var data = new TheoryData<string, bool>();
        foreach (var p in DevicePreset.All)
        {
            data.Add(p.Name, false);
            data.Add(p.Name, true);
        }
        return data;
    }

    // The window fitted to a 1920 × 1080 display: each side of every preset is a whole number of window pixels,
    // the window fits, and its own size maps back to the same screen.
    [Theory]
    [MemberData(nameof(Presets))]
    public void FittedWindow_HasWholeSidesThatMapBackToTheScreen(string preset, bool landscape)
    {
        var p = DevicePreset.Find(preset)!;
        var (w, h) = landscape ? (p.Height, p.Width) : (p.Width, p.Height);
        float fit = Math.Min(1f, Math.Min(1920 * 0.9f / w, 1080 * 0.85f / h));
        var scale = WindowScale.AtMost(fit, w, h);

        Assert.True(scale.Value <= fit, $"{scale} is above {fit}");
        Assert.Equal((0L, 0L), ((long)w * scale.Window % scale.Screen, (long)h * scale.Window % scale.Screen));
        Assert.Equal((w, h), (scale.ToScreen(scale.ToWindow(w)), scale.ToScreen(scale.ToWindow(h))));
    }

    [Fact]
    public void FittedWindow_OfALandscapePhoneOnAFullHdDisplay_Is1600By900() =>
        Assert.Equal(new WindowScale(5, 6), WindowScale.AtMost(0.85f, 1920, 1080));
}
