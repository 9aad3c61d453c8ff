/*
 * Checks the shipped layout templates by building a small world around them, pressing their
 * buttons and reading which objects are active, what the labels say and which animator states are
 * reached. The private constructor applies a device preset, registers the template files and adds
 * a selector that is given the flow controller and the layouts to choose from. xUnit runs the
 * public constructor for each test case, which gives a portrait phone; theories over devices build
 * a second instance for their own preset and work on that one. Clicks and triggers are followed by
 * a stretch of simulated time, because the animator needs frames to change state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.App.Popups;
using Ostrel.App.UI;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.UI;

namespace Ostrel.App.Tests.ui;

/// <summary>Drives a layout's animator the way the main screen flow does, from the layout's own button events.</summary>
public class FlowController : BaseUIController
{
    public Animator? Animator;
    /// <summary>
    /// Holds the value last sent as options_open, so the two must change together. It starts false,
    /// which stands for closed options.
    /// </summary>
    private bool _options;

    public override void UIStart(UILayoutGroup? layout)
    {
        // Neither a null layout nor one without an animator is tolerated here. The parameters are
        // set before the animator is enabled, so that it starts with the right orientation and
        // with the intro still to be done.
        Animator = layout!.animator;
        Animator!.SetBool("isLandscape", RotationListener.isLandscape(Engine.Device.ScreenOrientation));
        Animator.SetBool("intro_done", false);
        Animator.Enabled = true;
        Engine.Events.Add("button_next_1", () => Animator.SetTrigger("next1"));
        Engine.Events.Add("button_next_2", () => Animator.SetTrigger("next2"));
        Engine.Events.Add("button_next_3", () => Animator.SetBool("intro_done", true));
        // The assignment inside the call flips the flag and passes on the new value: the first
        // press sends true, the second false.
        Engine.Events.Add("button_options", () => Animator.SetBool("options_open", _options = !_options));
    }
}

/// <summary>The main UI's layout templates, as shipped with the viewer, working with the app's components.</summary>
public class LayoutTemplateTests : IDisposable
{
    private readonly AppWorld _w = new();
    private readonly FlowController _flow;
    private readonly SceneObject _layout;

    // The layouts are read where they are kept in the repository: from this source file's folder up.
    private static string LayoutsFolder([CallerFilePath] string here = "")
    {
        // The compiler fills in the path of this source file, so the search starts from where the
        // code was built and climbs until a folder holds Ostrel.sln. The tests therefore need the
        // source tree to be at that same path when they run.
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ostrel.sln")))
                return Path.Combine(d.FullName, "src", "Ostrel.Desktop", "Scenes", "layouts");
        throw new DirectoryNotFoundException("repository root not found above " + here);
    }

    public LayoutTemplateTests() : this(DevicePreset.Phone, false) { }

    /// <summary>
    /// The order matters: the preset is applied before the selector exists, so the choice is made
    /// for the right screen, and the templates are registered before Find looks them up by name.
    /// </summary>
    private LayoutTemplateTests(DevicePreset preset, bool landscape)
    {
        _w.Engine.Device.ApplyPreset(preset, landscape);
        foreach (var path in Directory.GetFiles(LayoutsFolder(), "layout_*.json"))
            _w.Engine.Templates.Register(SceneDocument.ParseTemplate(File.ReadAllText(path), path));
        var ui = _w.Object("UI");
        _w.Object("Rotation").AddComponent<RotationListener>();
        _flow = ui.AddComponent<FlowController>();
        ui.AddComponent<UISelector>(s =>
        {
            s.ui_controller = _flow;
            s.layout_dict = new LayoutDictionary
            {
                ANDROID_PHONE = _w.Engine.Templates.Find("layout_phone"),
                ANDROID_PHONE_TALL = _w.Engine.Templates.Find("layout_tall"),
                ANDROID_TAB = _w.Engine.Templates.Find("layout_tablet"),
            };
        });
        // One frame lets the components start. Only after it do the tests rely on a child named
        // Layout under UI and on the flow controller having its animator.
        _w.Step();
        _layout = ui.Find("Layout")!;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A wrong path throws and names itself, so a renamed object fails the test instead of passing
    /// for a hidden one.
    /// </summary>
    private SceneObject At(string path) => _layout.Find(path) ?? throw new InvalidOperationException("no " + path);
    /// <summary>
    /// Takes the parents into account: a page that is itself active still counts as hidden while
    /// Welcome above it is inactive.
    /// </summary>
    private bool Shown(string path) => At(path).ActiveInHierarchy;
    private void Click(string path) => At(path).GetComponent<Button>()!.Click();

    public static TheoryData<string, bool, string> Devices => new()
    {
        { "phone", false, "layout_phone" }, { "phone", true, "layout_phone" },
        { "tall", false, "layout_tall" }, { "tall", true, "layout_tall" },
        { "tablet", false, "layout_tablet" }, { "tablet", true, "layout_tablet" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void EachPreset_GetsItsLayout_TurnedToItsOrientation(string device, bool landscape, string layout)
    {
        // The phone world that xUnit built for this case is left alone; all reads below go through
        // t, whose private members are reachable because it is the same class.
        using var t = new LayoutTemplateTests(DevicePreset.Find(device)!, landscape);
        var canvas = t._layout.GetComponent<Canvas>()!;
        Assert.Equal(layout, t._w.Engine.Templates.Find(layout)!.Name);
        Assert.Equal(landscape, canvas.referenceResolution.X > canvas.referenceResolution.Y);
        // Long enough for a first-time user to leave the loading view and arrive on the first
        // welcome page.
        t._w.StepFor(1.5);
        Assert.True(t.Shown("Welcome/Page1"));
        var ill = t.At("Welcome/Page1/Illustration").Transform.LocalPosition;
        var copy = t.At("Welcome/Page1/Copy").Transform.LocalPosition;
        // In landscape the illustration must lie left of the centre and the copy right of it. In
        // portrait the same pair of conditions must not hold, so one comparison covers both cases.
        Assert.Equal(landscape, ill.X < 0 && copy.X > 0);
        Assert.True(t.Shown("Welcome/Page1/Copy/Next"));
    }

    [Fact]
    public void FirstTimeUser_WalksFromLoadingThroughTheWelcomePagesToTheARView()
    {
        Assert.True(Shown("LoadingView"));
        Assert.False(Shown("Welcome"));
        _w.StepFor(1.5);
        Assert.True(Shown("Welcome/Page1"));
        Assert.False(Shown("LoadingView"));

        Click("Welcome/Page1/Copy/Next");
        _w.StepFor(0.5);
        // The three values stand for pages 1, 2 and 3, so this demands that exactly the second
        // page is showing and that the first has gone.
        Assert.Equal([false, true, false], new[] { 1, 2, 3 }.Select(i => Shown($"Welcome/Page{i}")));
        Click("Welcome/Page2/Copy/Next");
        _w.StepFor(0.7);
        Assert.Equal([false, false, true], new[] { 1, 2, 3 }.Select(i => Shown($"Welcome/Page{i}")));
        // Being active is not enough here: after 0.7 s the page must also have reached full
        // opacity.
        Assert.Equal(1f, At("Welcome/Page3").GetComponent<CanvasGroup>()!.alpha);

        Click("Welcome/Page3/Copy/Next");
        _w.StepFor(0.5);
        Assert.True(Shown("LoadingView"));
        Assert.False(Shown("Welcome"));

        // Set directly on the animator, since the flow controller registers no event for it. This
        // is what ends the second stay on the loading view.
        _flow.Animator!.SetTrigger("camera_started");
        _w.StepFor(0.5);
        Assert.True(Shown("ARView/Hint"));
        Assert.False(Shown("LoadingView"));
        Assert.False(Shown("Backdrop"));
    }

    [Fact]
    public void OptionsButton_OpensTheSheet_AndATapOutsideClosesIt()
    {
        // Sent while the layout is still on its loading view, which takes it to the AR view
        // without the welcome pages.
        _flow.Animator!.SetTrigger("camera_started");
        _w.StepFor(0.5);
        Click("ARView/OptionsButton");
        _w.StepFor(0.5);
        Assert.True(Shown("Options/Sheet/AlwaysDownload/Switch"));
        Assert.True(Shown("Options/Sheet/ClearCache/Button"));
        Assert.Equal(Vector3.Zero, At("Options/Sheet").Transform.LocalPosition);

        Click("Options/Scrim");
        _w.StepFor(0.5);
        Assert.False(Shown("Options"));
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("tall")]
    [InlineData("tablet")]
    public void OptionsSheet_AlwaysDownloadSwitchesAndIsKept_ClearEmptiesTheCacheWithItsFeedback(string device)
    {
        using var t = new LayoutTemplateTests(DevicePreset.Find(device)!, false);
        var data = Directory.CreateTempSubdirectory("ostrel-options-").FullName;
        try
        {
            var store = t._w.Engine.SharedData.FindOrCreate<Ostrel.App.Data.PersistanceSingleton>();
            store.Initialize(data);
            store.SetManifest("""{ "android": { "experiences": { "all": { "orrery": { "version": 2, "size": 12.5 } } } } }""");
            store.user_preferences_data = new();
            Directory.CreateDirectory(data + "/experiences");
            File.WriteAllBytes(data + "/experiences/orrery.bundle", [1]);
            // The recorded version and size match the manifest entry. The bundle on disk is a
            // single byte, so the 12.5 MiB expected below can only come from the recorded figures,
            // not from the file's length.
            store.local_files.experiences.Add("orrery", 2, 12.5f);
            t._flow.Animator!.SetTrigger("camera_started");
            t._w.StepFor(0.5);
            t.Click("ARView/OptionsButton");
            t._w.StepFor(0.5);
            var description = t.At("Options/Sheet/ClearCache/Description").GetComponent<TextLabel>()!;
            // Read now because the same label is rewritten once the cache has been cleared; the
            // old and the new text are compared at the end.
            var shownSize = description.text;

            t.Click("Options/Sheet/AlwaysDownload/Switch");
            t._w.StepFor(0.3);
            var switchState = t.At("Options/Sheet/AlwaysDownload/Switch").GetComponent<Animator>()!.GetCurrentState();
            t.Click("Options/Sheet/ClearCache/Button");
            // Covers the button's feedback too: by the end of this time it must have settled in
            // its Disabled state.
            t._w.StepFor(1.5);

            Assert.Equal("12.5 MiB of downloaded experiences", shownSize);
            Assert.Equal("On", switchState);
            Assert.True(store.user_preferences_data.always_download);
            Assert.Equal("12.5 MiB Cleared", t._w.Engine.Device.Toasts.History[^1]);
            Assert.False(File.Exists(data + "/experiences/orrery.bundle"));
            Assert.Equal("No downloaded experiences", description.text);
            Assert.Equal("Disabled", t.At("Options/Sheet/ClearCache/Button").GetComponent<Animator>()!.GetCurrentState());
        }
        finally
        {
            // The store goes before the folder it was initialized with. The world is still alive
            // at this point, because t was declared outside the try and is disposed only after
            // this block.
            t._w.Engine.Destroy(t._w.Engine.SharedData.FindOrCreate<Ostrel.App.Data.PersistanceSingleton>());
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void TrackedTarget_HidesTheHint()
    {
        _flow.Animator!.SetTrigger("camera_started");
        _w.StepFor(0.5);
        _flow.Animator.SetBool("target_tracked", true);
        _w.StepFor(0.5);
        Assert.False(Shown("ARView/Hint"));
        Assert.True(Shown("ARView/OptionsButton"));
    }

    /// <summary>
    /// Both cases fill in all three buttons, and the type decides which group appears. Double uses
    /// the first two entries, so its right button answers with right-id from index 1; Single uses
    /// the third, so its middle button answers with middle-id from index 2.
    /// </summary>
    [Theory]
    [InlineData(ButtonType.Double, "DoubleButtons/Right", "right-id")]
    [InlineData(ButtonType.Single, "SingleButtons/Middle", "middle-id")]
    public void OverlayPopup_ShowsTheAskedForm_AndAPressAnswersAndCloses(ButtonType type, string button, string id)
    {
        var popup = GeneralPopupBuilder.Find<PopupBuilder>("Overlay")!;
        var responses = new List<string>();
        _w.Engine.Events.Add<string>("popup_response", responses.Add);
        popup.button_title_text = "Download Request";
        popup.button_body_text = "Download the latest Content (12.4MiB)";
        popup.popup_buttons[0].UpdateProperties("left-id", "Cancel", PopupButton.Blue);
        popup.popup_buttons[1].UpdateProperties("right-id", "Okay", PopupButton.Blue);
        popup.popup_buttons[2].UpdateProperties("middle-id", "Try Again", PopupButton.Blue);
        popup.button_type = type;
        // The popup takes over its texts, buttons and type before popup_open is raised, and the
        // time that follows lets it reach full opacity before anything is read or pressed.
        popup.InitializePopup(false);
        GameEvents.BasicEvent.Raise("popup_open");
        _w.StepFor(0.4);

        const string card = "Overlay/Children/Card/";
        Assert.Equal(1f, At("Overlay/Children").GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal("Download Request", At(card + "Title").GetComponent<TextLabel>()!.text);
        Assert.Equal(type == ButtonType.Double, Shown(card + "DoubleButtons"));
        Assert.Equal(type == ButtonType.Single, Shown(card + "SingleButtons"));

        Click(card + button);
        _w.StepFor(0.5);
        // Compares the whole list, so a press that answered twice would fail as well as one with
        // the wrong id.
        Assert.Equal([id], responses);
        Assert.False(Shown("Overlay/Children"));
    }

    [Fact]
    public void LoadingView_ShowsStatusAndProgress()
    {
        // No frame is stepped between raising an event and reading the result: the view must react
        // within the call itself.
        GameEvents.BasicEvent.Raise("status_update", "LOADING");
        var status = At("LoadingView/Meter/Status").GetComponent<TextLabel>()!;
        Assert.Equal("LOADING", status.text);
        // Full progress changes two things at once: the fill reaches 1 and the status text is
        // replaced by STARTING.
        GameEvents.BasicEvent.Raise("dependency_progress_update", 1f);
        Assert.Equal("STARTING", status.text);
        Assert.Equal(1f, At("LoadingView/Meter/Progress/Fill").GetComponent<Image>()!.fillAmount);
        GameEvents.BasicEvent.Raise("tracker_started");
        Assert.False(status.Enabled);
    }
}
