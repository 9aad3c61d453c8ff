using Ostrel.Platform.UI;

namespace Ostrel.Desktop.Tests;

/// <summary>Each screen of the layout preview, in every preset and both orientations, laid out as the user sees it.</summary>
public class ScreenGeometryTests
{
    public static TheoryData<string, bool> Presets() => ToastPlacementTests.Presets();

    private static string Name(string device, bool landscape) => device + (landscape ? " landscape" : "");

    private static bool Intersects(UIBox a, UIBox b) => a.X < b.Right && b.X < a.Right && a.Y < b.Top && b.Y < a.Top;

    private static bool Inside(UIBox inner, UIBox outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Top <= outer.Top + 0.5f;

    // The loading view: the disc whole on the screen, the percent label clear of the disc's edge.
    [Theory]
    [MemberData(nameof(Presets))]
    public void Loading_DiscIsOnTheScreenAndThePercentClearOfIt(string device, bool landscape)
    {
        using var preview = new PreviewScreens(device, landscape);
        preview.RunTo(PreviewScreens.Loading);
        var screen = new UIBox(0, 0, preview.Screen.X, preview.Screen.Y);
        var disc = preview.Find("LoadingView/Hero/Glow")!.Value.ScreenBox;
        var core = preview.Find("LoadingView/Hero/GlowCore")!.Value.ScreenBox;
        var status = preview.Find("LoadingView/Meter/Status")!.Value.ScreenBox;
        string at = Name(device, landscape);

        Assert.True(Inside(disc, screen), $"{at}: the disc {disc} is cut off by the screen");
        Assert.True(Inside(core, disc), $"{at}: the inner disc {core} is larger than the disc {disc}");
        // The label's nearest point to the disc's centre lies outside the disc, with room for the text's height.
        float cx = Math.Clamp(disc.Center.X, status.X, status.Right), cy = Math.Clamp(disc.Center.Y, status.Y, status.Top);
        float distance = MathF.Sqrt(MathF.Pow(cx - disc.Center.X, 2) + MathF.Pow(cy - disc.Center.Y, 2));
        Assert.True(distance >= disc.Width / 2 + status.Height * 0.25f, $"{at}: the percent label {status} sits on the disc's edge {disc}");
    }

    // The AR frame's corner marks step back behind the options sheet and behind a prompt; they are there otherwise.
    [Theory]
    [MemberData(nameof(Presets))]
    public void CornerMarks_ShowOnlyOnTheBareARView(string device, bool landscape)
    {
        using var preview = new PreviewScreens(device, landscape);
        foreach (var (at, shown) in new[] { (PreviewScreens.ARView, true), (PreviewScreens.Options, false), (9.9, true), (PreviewScreens.OneLinePopup, false), (11.9, true), (PreviewScreens.TwoLinePopup, false) })
        {
            preview.RunTo(at);
            var marks = preview.Below<Image>("ARView/Hint/Reticle").ToList();
            Assert.Equal(8, marks.Count);
            Assert.All(marks, m => Assert.True(shown ? m.Alpha > 0.95f : m.Alpha < 0.05f,
                $"{Name(device, landscape)} at {at}: {m.Object.Name} alpha {m.Alpha}"));
        }
    }

    // The AR view's two round buttons: the same size, side by side on the screen, apart from each other.
    [Theory]
    [MemberData(nameof(Presets))]
    public void ARViewButtons_AreOneSizeAndApart(string device, bool landscape)
    {
        using var preview = new PreviewScreens(device, landscape);
        preview.RunTo(PreviewScreens.ARView);
        var screen = new UIBox(0, 0, preview.Screen.X, preview.Screen.Y);
        var help = preview.Find("ARView/HelpButton")!.Value.ScreenBox;
        var options = preview.Find("ARView/OptionsButton")!.Value.ScreenBox;
        string at = Name(device, landscape);

        Assert.True(Inside(help, screen) && Inside(options, screen), $"{at}: a button is cut off: {help}, {options}");
        Assert.False(Intersects(help, options), $"{at}: the help button {help} overlaps the options button {options}");
        Assert.Equal(options.Width, help.Width, 0.5f);
        Assert.Equal(options.Center.Y, help.Center.Y, 0.5f);
    }

    // The prompt: the body centred in a space that three lines fill, and the card clear of the loading view's
    // status label that it opens over.
    [Theory]
    [MemberData(nameof(Presets))]
    public void Popup_FitsItsBodyAndLeavesTheStatusLabel(string device, bool landscape)
    {
        using var preview = new PreviewScreens(device, landscape);
        preview.RunTo(PreviewScreens.Loading);
        var status = preview.Find("LoadingView/Meter/Status")!.Value.ScreenBox;
        preview.RunTo(PreviewScreens.OneLinePopup);
        var card = preview.Find("Overlay/Children/Card")!.Value;
        var title = preview.Find("Overlay/Children/Card/Title")!.Value.ScreenBox;
        var body = preview.Find("Overlay/Children/Card/Body")!.Value;
        var divider = preview.Find("Overlay/Children/Card/Divider")!.Value.ScreenBox;
        var label = body.Object.GetComponent<TextLabel>()!;
        string at = Name(device, landscape);

        Assert.False(Intersects(card.ScreenBox, status), $"{at}: the card {card.ScreenBox} clips the status label {status}");
        Assert.Equal(TextAlignment.Center, label.alignment);
        Assert.True(body.ScreenBox.Top <= title.Y + 0.5f && body.ScreenBox.Y >= divider.Top - 0.5f, $"{at}: the body {body.ScreenBox} leaves its space");
        float threeLines = label.fontSize * (1 + 2 * label.lineSpacing) * body.UnitScale;
        float space = title.Y - divider.Top;
        Assert.InRange(space, threeLines, threeLines * 1.15f);
    }

    // The options sheet: on the tablet a card with gaps at its sides, whole on the screen; on the phones a sheet
    // docked to the bottom edge, which may hide its lower corners below it. Its texts and controls are all shown.
    [Theory]
    [MemberData(nameof(Presets))]
    public void OptionsSheet_LiesOnTheScreen(string device, bool landscape)
    {
        using var preview = new PreviewScreens(device, landscape);
        preview.RunTo(PreviewScreens.Options);
        var screen = new UIBox(0, 0, preview.Screen.X, preview.Screen.Y);
        var sheet = preview.Find("Options/Sheet")!.Value;
        var box = sheet.ScreenBox;
        string at = Name(device, landscape);
        if (device == "tablet") Assert.True(Inside(box, screen), $"{at}: the sheet {box} runs off the screen {screen}");
        else Assert.InRange(box.Y, -60 * sheet.UnitScale, 0);
        foreach (var e in preview.Below<TextLabel>("Options/Sheet").Concat(preview.Below<Button>("Options/Sheet")))
            Assert.True(Inside(e.ScreenBox, screen), $"{at}: {e.Object.Name} {e.ScreenBox} is off the screen");
    }
}
