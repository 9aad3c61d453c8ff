/*
 * Builds the main screen for tests and records what it does as lines of time and text. The
 * constructor prepares the device, store and templates, then the cameras and the controller with
 * its selector, wires the events and runs one frame, after which the layout's animator exists.
 * Tests then act through Raise, Back and Turn and let time pass with Step or Until. Lines reach
 * Trace from event listeners, the analytics wrapper and the animator as things happen, and from
 * counters checked at the end of each frame.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Ostrel.App.Data;
using Ostrel.App.UI;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Input;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tests.ui;

/// <summary>
/// The main screen as the main scene puts it together: the shipped layouts, the main UI controller behind the
/// layout selector, the loading and AR cameras, the orientation watch and the back key, with the app's events
/// wired to the controller. Everything that happens is written to <see cref="Trace"/> with its frame time:
/// screen-layer states, recorded screens, frame-rate and package events, toasts and moves to the background.
/// </summary>
internal sealed class MainUIWorld : IDisposable
{
    /// <summary>
    /// Bare events that are only listened to. The package requests are not answered here: a test
    /// raises dependencies_ready and packages_initialized itself.
    /// </summary>
    private static readonly string[] TracedEvents =
        ["ui_fps", "ar_fps", "get_main_packages", "load_main_packages", "back_button"];

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-mainui-").FullName;
    /// <summary>
    /// How many toasts and background requests have already been written to the trace.
    /// </summary>
    private int _toasts, _background;

    public MainUIWorld(bool introDone, bool skipTutorial = false, bool landscape = false, int startDelay = 0)
    {
        Engine.Device.ApplyPreset(DevicePreset.Phone, landscape);
        // Set before any component exists, so that no screen or event can be reported past the
        // trace.
        Engine.Cloud.Analytics = new Tracing(this);
        Engine.Tracker.Attach(Tracker);
        Store = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        Engine.Device.PersistentDataPath = Path.Combine(_root, "data");
        Store.Initialize(Engine.Device.PersistentDataPath);
        // Must be in place before the controller's first frame, which decides between the welcome
        // pages and the returning start.
        Store.user_preferences_data = new UserPreferencesData { intro_done = introDone };
        // Registers the shipped layouts first, because the selector below looks them up by name.
        foreach (var path in Directory.GetFiles(LayoutsFolder(), "layout_*.json"))
            Engine.Templates.Register(SceneDocument.ParseTemplate(File.ReadAllText(path), path));

        var loading = World.Object("Loading Camera");
        LoadingCamera = loading.AddComponent<Camera>();
        loading.AddComponent<TrackerCamera>();
        loading.AddComponent<TrackerInitErrorHandler>();
        var ar = World.Object("AR Camera");
        ar.Tag = Camera.MainCameraTag;
        ArCamera = ar.AddComponent<Camera>();
        // Starts switched off; the controller activates it when it hands over from the loading
        // camera.
        ar.SetActive(false);
        LoadingBox = World.Object("Loading Box");
        HideOnTutorial = World.Object("Hide On Tutorial");
        World.Object("Rotation").AddComponent<RotationListener>();
        World.Object("Device").AddComponent<DeviceButtonHandler>();

        var ui = World.Object("UI");
        Controller = ui.AddComponent<MainUIController>(c =>
        {
            c.loading_camera = LoadingCamera;
            c.ar_camera = ArCamera;
            c.loading_box_container = LoadingBox;
            c.hide_on_tutorial = HideOnTutorial;
            c.do_skip_tutorial = skipTutorial;
            c.START_DELAY = startDelay;
        });
        ui.AddComponent<UISelector>(s =>
        {
            s.ui_controller = Controller;
            s.layout_dict = new LayoutDictionary
            {
                ANDROID_PHONE = Engine.Templates.Find("layout_phone"),
                ANDROID_PHONE_TALL = Engine.Templates.Find("layout_tall"),
                ANDROID_TAB = Engine.Templates.Find("layout_tablet"),
            };
        });
        // The two refer to each other. The selector receives the controller when it is created, so
        // the way back can be set only now, still before the first frame.
        Controller.ui_selector = ui.GetComponent<UISelector>();
        Wire();
        // Added before the first frame, so the "0.1 ui_fps" raised in it is caught.
        foreach (var key in TracedEvents) Engine.Events.Add(key, () => Note(key));
        Step(0.1);
        // The animator appears with the layout during that frame, too late to hear it enter its
        // first state, so that state is noted by hand.
        Note("state " + Animator.GetCurrentState(0));
        // Layers 0, 1 and 2 get a prefix each, giving lines such as "hint Searching"; any other
        // layer yields null, which Note drops.
        Animator.StateEntered += (layer, state) => Note(layer switch { 0 => "state ", 1 => "orientation ", 2 => "hint ", _ => null } is { } what ? what + state : null);
    }

    /// <summary>
    /// Created by its initialiser, before the constructor's body runs, so Engine can be used from
    /// the first line there.
    /// </summary>
    public AppWorld World { get; } = new();
    public Engine Engine => World.Engine;
    public RecordingTracker Tracker { get; } = new();
    public PersistanceSingleton Store { get; }
    public MainUIController Controller { get; }
    public Camera LoadingCamera { get; }
    public Camera ArCamera { get; }
    public SceneObject LoadingBox { get; }
    public SceneObject HideOnTutorial { get; }
    public Animator Animator => Controller.Animator!;
    public List<string> Trace { get; } = new();

    // What the main scene wires to the controller.
    private void Wire()
    {
        var e = Engine.Events;
        var c = Controller;
        e.Add("button_next_1", c.ButtonNext1);
        e.Add("button_next_2", c.ButtonNext2);
        e.Add("button_next_3", c.ButtonNext3);
        e.Add("button_options", c.ButtonOptionsClicked);
        e.Add("back_button", c.EventBackButton);
        e.Add<string>("device_rotation_change", c.EventRotationChange);
        e.Add("manifest_ready", c.ManifestLoaded);
        e.Add("dependencies_ready", c.MainPackagesDownloaded);
        e.Add("packages_initialized", c.PackagesInitialized);
        e.Add("tutorial_close_1", c.EventTutorialClose1);
        e.Add("tutorial_close_2", c.EventTutorialClose2);
        e.Add<string>("target_tracked", c.EventTargetTracked);
        e.Add<string>("target_lost", c.EventTargetLost);
    }

    private void Note(string? what)
    {
        if (what is null) return;
        // One decimal hides the rounding error of summed 0.1 steps, and the invariant culture
        // keeps the point that the tests rely on when they parse the time back.
        Trace.Add(Engine.Time.Time.ToString("0.0", CultureInfo.InvariantCulture) + " " + what);
    }

    /// <summary>One frame, as the window runs it: input latched first, then the step; then what changed.</summary>
    public void Step(double dt = 0.1)
    {
        // A key tapped between frames is seen only if input is processed before the world steps.
        InputSystem.Of(Engine).Process();
        World.Step(dt);
        var toasts = Engine.Device.Toasts.History;
        // Toasts and background moves are found by counting after the step, so within a frame they
        // come after the lines noted during it: "2.6 back_button" precedes "2.6 toast".
        for (; _toasts < toasts.Count; _toasts++) Note("toast " + toasts[_toasts]);
        for (; _background < Engine.Device.BackgroundRequests; _background++) Note("background");
    }

    /// <summary>Steps until the frame time reaches the moment.</summary>
    public void Until(double time)
    {
        while (Engine.Time.Time < time - 1e-6) Step();
    }

    /// <summary>
    /// Listeners run at once, so their lines carry the time of the frame already reached.
    /// </summary>
    public void Raise(string key) => Engine.Events.Broadcast(key);

    /// <summary>
    /// Only queues the key; it takes effect in the next Step, so a press at 5 shows up at 5.1.
    /// </summary>
    public void Back() => InputSystem.Of(Engine).State.TapKey(Key.Escape);

    /// <summary>The window turned: the screen takes the new shape, the orientation watch announces it.</summary>
    public void Turn(bool landscape)
    {
        // Returns early if the screen already has the wanted shape; otherwise width and height are
        // swapped. The rotation event follows from the listener in a later step, not from here.
        var (w, h) = (Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
        if (landscape == w > h) return;
        Engine.Device.SetScreenSize(h, w);
    }

    // Screens and the app's own analytics events are noted the moment they are reported.
    private sealed class Tracing(MainUIWorld w) : IAnalytics
    {
        public void LogEvent(string name, params AnalyticsParameter[] parameters)
        {
            // Only these three names enter the trace, but each event is passed on, so the world's
            // recorded analytics stay complete.
            if (name is "event_intro_done" or "semi_exit" or "full_exit") w.Note("analytics " + name);
            w.World.Analytics.LogEvent(name, parameters);
        }

        public void SetUserId(string? userId) => w.World.Analytics.SetUserId(userId);
        public void SetUserProperty(string name, string? value) => w.World.Analytics.SetUserProperty(name, value);

        public void SetCurrentScreen(string screenName, string? screenClass = null)
        {
            w.Note("screen " + screenName);
            w.World.Analytics.SetCurrentScreen(screenName, screenClass);
        }
    }

    /// <summary>
    /// The compiler fills in the path of the calling source file, so leave the argument out. From
    /// there the search climbs to the folder holding Ostrel.sln, which means the source tree must
    /// be present when the tests run.
    /// </summary>
    public static string LayoutsFolder([CallerFilePath] string here = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(here)!); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Ostrel.sln")))
                return Path.Combine(d.FullName, "src", "Ostrel.Desktop", "Scenes", "layouts");
        throw new DirectoryNotFoundException("repository root not found above " + here);
    }

    public void Dispose()
    {
        // The world is disposed before its data folder is deleted. An IOException during the
        // delete is swallowed, so a leftover folder does not fail a test.
        World.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
