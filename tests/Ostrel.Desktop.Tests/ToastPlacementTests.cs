using System.Numerics;
using Ostrel.Platform.UI;

namespace Ostrel.Desktop.Tests;

public class ToastPlacementTests
{
    public static TheoryData<string, bool> Presets() => new()
    {
        { "phone", false }, { "phone", true }, { "tall", false }, { "tall", true }, { "tablet", false }, { "tablet", true },
    };

    /// <summary>About the size the renderer gives "Tap back again to exit".</summary>
    private static Vector2 ToastSize(Vector2 screen)
    {
        float px = MathF.Min(screen.X, screen.Y) * 0.036f;
        return new Vector2(px * 12f, px * 2.4f);
    }

    private static bool Intersects(UIBox a, UIBox b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    // The toast covers none of what each screen offers: the welcome page's button, the AR view's hint pill, the
    // options sheet's texts and controls, a prompt's card; and it stays on the screen.
    [Theory]
    [MemberData(nameof(Presets))]
    public void Toast_CoversNoControlOfAnyScreen(string device, bool landscape)
    {
        using var preview = new PreviewScreens(device, landscape);
        var screens = new (double At, string Name, string[] Controls)[]
        {
            (PreviewScreens.Loading, "loading", ["LoadingView/Meter/Status", "LoadingView/Meter/Progress", "LoadingView/Version"]),
            (PreviewScreens.Welcome1, "welcome 1", ["Welcome/Page1/Copy/Next", "Welcome/Page1/Copy/Dots", "Welcome/Page1/Copy/Body"]),
            (PreviewScreens.ARView, "AR view", ["ARView/Hint/Pill", "ARView/OptionsButton"]),
            (PreviewScreens.Options, "options", ["Options/Sheet"]),
            (PreviewScreens.OneLinePopup, "prompt", ["Overlay/Children/Card"]),
        };
        foreach (var (at, name, controls) in screens)
        {
            preview.RunTo(at);
            var screen = preview.Screen;
            var toast = ToastPlacement.Place(screen, ToastSize(screen), ToastPlacement.Controls(preview.Engine, screen));
            Assert.True(toast.X >= 0 && toast.Y >= 0 && toast.Right <= screen.X && toast.Top <= screen.Y, $"{name}: {toast} off the screen");
            foreach (var path in controls)
            {
                var shown = preview.Below<TextLabel>(path).Concat(preview.Below<Button>(path)).Concat(preview.Below<Image>(path)).ToList();
                Assert.True(shown.Count > 0, $"{name}: {path} is not on the screen");
                foreach (var e in shown)
                    Assert.False(Intersects(toast, e.ScreenBox), $"{device}{(landscape ? " landscape" : "")}, {name}: the toast {toast} covers {e.Object.Name} {e.ScreenBox}");
            }
        }
    }

    [Fact]
    public void Toast_SitsAtTheBottomMargin_WhenNothingIsThere()
    {
        var screen = new Vector2(1080, 1920);
        var toast = ToastPlacement.Place(screen, new Vector2(400, 90), []);
        Assert.Equal(340f, toast.X, 3);
        Assert.Equal(64.8f, toast.Y, 3);
    }

    [Fact]
    public void Toast_GoesAboveEveryControlInItsWay()
    {
        var screen = new Vector2(1080, 1920);
        UIBox pill = new(130, 140, 820, 116), button = new(200, 300, 680, 120), far = new(0, 1500, 1080, 100);
        var toast = ToastPlacement.Place(screen, new Vector2(400, 80), [pill, button, far]);
        Assert.Equal(440f, toast.Y, 3); // above the button, with a quarter of its height between
    }

    // The text shows only over the opaque pill: whatever lies behind the toast, the text's contrast is that of
    // white on the pill, which is the same all through the fade.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(0.9f)]
    [InlineData(1f)]
    public void ToastText_ShowsOnlyOverTheOpaquePill(float alpha)
    {
        var (pill, text) = ToastFade.Opacity(alpha);
        Assert.InRange(pill, 0f, 1f);
        Assert.InRange(text, 0f, 1f);
        if (text > 0) Assert.Equal(1f, pill);
        Assert.True(pill >= alpha && text <= alpha);
    }

    [Fact]
    public void ToastColours_HaveAContrastOfAtLeastSevenToOne()
    {
        static double L(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Lum(Ostrel.Platform.Rendering.Color c) => 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
        double ratio = (Lum(UIRenderer.ToastText) + 0.05) / (Lum(UIRenderer.ToastPill) + 0.05);
        Assert.True(ratio >= 7, $"contrast {ratio:0.0}:1");
    }
}
