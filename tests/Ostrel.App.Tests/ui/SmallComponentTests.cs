/*
 * Checks small UI components one at a time, with a scene built in an AppWorld for each test.
 * Fields are set in the AddComponent callback, the component is called directly or through an
 * event, and the result is read from labels, rectangles, the log or the engine's device. Some
 * tests step the world first because the result depends on it; others leave the step out and so
 * also check that the component works as soon as it is added.
 */
using System.Numerics;
using Ostrel.App.Data;
using Ostrel.App.UI;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.ui;

public class SmallComponentTests : IDisposable
{
    private readonly AppWorld _w = new();

    public void Dispose() => _w.Dispose();

    private (LoadingText Text, TextLabel Label) Loading()
    {
        var o = _w.Object("status");
        var label = o.AddComponent<TextLabel>();
        var text = o.AddComponent<LoadingText>();
        _w.Step();
        return (text, label);
    }

    /// <summary>
    /// Exactly 1 is a case of its own and shows STARTING. Other values are rounded to a percent
    /// first, and 100 shows DONE: 0.994 gives 99%, while 1.004 gives 100 and so DONE.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.426f, "43%")]
    [InlineData(0.994f, "99%")]
    [InlineData(0.995f, "DONE")] // 99.5 rounds to the even 100
    [InlineData(0.996f, "DONE")]
    [InlineData(1.0f, "STARTING")]
    [InlineData(1.004f, "DONE")]
    public void LoadingText_ShowsProgress(float progress, string shown)
    {
        var (text, label) = Loading();
        text.ProgressUpdate(progress);
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void LoadingText_ShowsMessagesAsTheyAre_AndGoesAwayWhenTheTrackerStarts()
    {
        var (text, label) = Loading();
        // The braces must come through untouched, which would fail if the message were used as a
        // format string.
        text.MessageUpdate("Signing in {0}");
        Assert.Equal("Signing in {0}", label.text);
        text.WarningMessage("No Internet");
        Assert.Equal("No Internet", label.text);
        text.EventTrackerInitialized();
        // The label component is switched off, while its text is left alone.
        Assert.False(label.Enabled);
    }

    /// <summary>
    /// Box height 400 and font size 40 lie in the middle of their ranges, 200 to 600 and 20 to 60,
    /// so a test can reach either bound from here.
    /// </summary>
    private (FontScaler Scaler, UIRect Box, TextLabel Text) Scaler()
    {
        var canvas = _w.Object("canvas");
        canvas.AddComponent<Canvas>();
        var o = _w.Object("panel", canvas);
        var box = o.AddComponent<UIRect>(r => r.sizeDelta = new Vector2(300, 400));
        var text = o.AddComponent<TextLabel>(t => t.fontSize = 40);
        var scaler = o.AddComponent<FontScaler>(f =>
        {
            f.box = box;
            f.text = text;
            f.height_min = 200;
            f.height_max = 600;
            f.font_min = 20;
            f.font_max = 60;
        });
        return (scaler, box, text);
    }

    /// <summary>
    /// The height is multiplied and then held within 200 to 600: 400 * 1.25 = 500 stays, 600 * 2 =
    /// 1200 is cut to 600, and 400 * 0.25 = 100 is raised to 200.
    /// </summary>
    [Theory]
    [InlineData(400f, 1.25f, 500f)]
    [InlineData(600f, 2f, 600f)]
    [InlineData(400f, 0.25f, 200f)]
    public void ScaleFont_ScalesTheBoxHeightWithinItsBounds_KeepingTheWidth(float height, float multiplier, float expected)
    {
        var (scaler, box, _) = Scaler();
        box.sizeDelta = new Vector2(300, height);
        scaler.ScaleFont(multiplier);
        Assert.Equal(expected, box.height, 3);
        Assert.Equal(300f, box.width, 3);
    }

    /// <summary>
    /// Works on the font size of 40 directly: 40 * 1.25 = 50 stays, 80 is cut to 60, and 4 is
    /// raised to 20.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 50f)]
    [InlineData(2f, 60f)]
    [InlineData(0.1f, 20f)]
    public void ScaleFontNonBox_ScalesTheFontWithinItsBounds(float multiplier, float expected)
    {
        var (scaler, _, text) = Scaler();
        scaler.ScaleFontNonBox(multiplier);
        Assert.Equal(expected, text.fontSize, 3);
    }

    // A scene that sets a minimum above its maximum: the pinch keeps working on the rest of the screen, the size
    // stays, and the bad setting is told once however often the gesture calls.
    [Theory]
    [InlineData(true, "!![GestureHandler(panel)] height_min 600 is above height_max 200: the size is left as it is")]
    [InlineData(false, "!![GestureHandler(panel)] font_min 60 is above font_max 20: the size is left as it is")]
    public void Scale_WithMinimumAboveMaximum_LeavesTheSizeAndWarnsOnce(bool boxed, string warning)
    {
        var (scaler, box, text) = Scaler();
        (scaler.height_min, scaler.height_max, scaler.font_min, scaler.font_max) = (600, 200, 60, 20);
        for (int i = 0; i < 3; i++)
        {
            if (boxed) scaler.ScaleFont(1.5f);
            else scaler.ScaleFontNonBox(1.5f);
        }
        Assert.Equal(400f, box.height, 3);
        Assert.Equal(40f, text.fontSize, 3);
        // Both pairs of limits are reversed, yet only the pair used by the called method is
        // reported, once for three calls.
        Assert.Equal([warning], _w.Log.Lines.Where(l => l.StartsWith("!!")));
        Assert.Single(_w.Analytics.Events, e => e.Name == "warning");
    }

    [Fact]
    public void RectTransformControl_SetsOneSide_AndSaysSo()
    {
        var canvas = _w.Object("canvas");
        canvas.AddComponent<Canvas>();
        var o = _w.Object("bar", canvas);
        var rect = o.AddComponent<UIRect>(r => r.sizeDelta = new Vector2(300, 80));
        var control = o.AddComponent<RectTransformControl>(c => c.rect = rect);
        control.SetHeight(120.5f);
        control.SetWidth(640);
        // Read after both calls, so setting the width must also have kept the height set before
        // it.
        Assert.Equal(new Vector2(640, 120.5f), new Vector2(rect.width, rect.height));
        Assert.Equal(["Setting Height 120.5", "Setting Width 640"], _w.Log.Lines.Where(l => l.StartsWith("Setting")));
    }

    [Fact]
    public void VersionText_WithoutBuildInformation_ShowsVersionAnd112()
    {
        // Set before the step in which the component fills the label. Nothing here supplies a
        // build number, so 112 is what the component falls back on.
        _w.Engine.Device.ApplicationVersion = "2.3.1";
        var label = _w.Object("version").AddComponent<TextLabel>();
        _w.Object("version").AddComponent<VersionText>(v => v.version_text_field = label);
        _w.Step();
        Assert.Equal("2.3.1-112", label.text);
    }

    [Theory]
    [InlineData(true, "Point at a print")]
    [InlineData(false, "Scan a target")]
    public void RCStringReplace_TakesTheConfiguredTextOrTheDefault(bool configured, string shown)
    {
        // The parameter has to be in place before the component is added: no step follows, so both
        // labels are filled by the time AddComponent returns. Without the parameter, default_value
        // is shown.
        if (configured)
            PersistanceSingleton.Instance.remote_config.parameters["hint_text"] = new RemoteConfigValue("Point at a print", ValueSource.Remote);
        var o = _w.Object("hint");
        var a = o.AddComponent<TextLabel>();
        var b = _w.Object("hint2").AddComponent<TextLabel>();
        o.AddComponent<RCStringReplace>(r => { r.key = "hint_text"; r.default_value = "Scan a target"; r.text = a; r.text_pro = b; });
        Assert.Equal(shown, a.text);
        Assert.Equal(shown, b.text);
    }

    [Fact]
    public void LinkOpener_AsksTheSystemToOpenTheLink()
    {
        _w.Object("link").AddComponent<LinkOpener>().OpenLink("https://example.org/help");
        Assert.Equal(["https://example.org/help"], _w.Engine.Device.OpenedUrls);
    }

    /// <summary>
    /// Both images cover the whole canvas and front is added last, so it lies on top. With
    /// AcceptMouse false the ray passes through it to back.
    /// </summary>
    [Theory]
    [InlineData(false, "back")]
    [InlineData(true, "front")]
    public void GraphicIgnoreRaycast_LetsTouchesReachWhatIsBehind(bool acceptMouse, string hit)
    {
        var canvas = _w.Object("canvas");
        canvas.AddComponent<Canvas>();
        var back = _w.Object("back", canvas);
        back.AddComponent<UIRect>().Stretch();
        back.AddComponent<Image>();
        var front = _w.Object("front", canvas);
        front.AddComponent<UIRect>().Stretch();
        front.AddComponent<Image>();
        front.AddComponent<GraphicIgnoreRaycast>(g => g.AcceptMouse = acceptMouse);
        // The raycast needs this step first, so that the stretched rectangles and the canvas are
        // up to date.
        _w.Step();
        Assert.Equal(hit, UIRaycaster.Raycast(_w.Engine, new Vector2(540, 960))?.Name);
    }
}

/// <summary>
/// Covers components that link one object to another. No test here steps the world, so the links
/// must work as soon as the component has been added.
/// </summary>
public class LayoutWiringTests : IDisposable
{
    private readonly AppWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ButtonEvent_RaisesItsEventOnEveryClick()
    {
        int raised = 0;
        _w.Engine.Events.Add("button_next_1", () => raised++);
        var o = _w.Object("next");
        var button = o.AddComponent<Button>();
        o.AddComponent<ButtonEvent>(b => b.event_name = "button_next_1");
        // Two clicks, to show that the listener stays attached after the first.
        button.Click();
        button.Click();
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// Progress is held within 0 to 1. NaN needs handling of its own, since an ordinary clamp lets
    /// it through, and has to end as an empty bar.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void ProgressBar_FillsWithTheProgress(float progress, float fill)
    {
        var o = _w.Object("bar");
        var image = o.AddComponent<Image>();
        // Called on the test's own thread, the value reaches the image at once, without a step.
        o.AddComponent<ProgressBar>(b => b.fill = image).SetProgress(progress);
        Assert.Equal(fill, image.fillAmount);
    }
}
