using Ostrel.App.Data;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.UI;

/// <summary>
/// The main screen from the loading view to the AR view: the welcome pages for a first-time user, the fetch of
/// the main packages, the tutorial's close, the launch, the camera hand-over to the AR camera, then the options
/// sheet, tracking display, rotation, back and exit. The screens are states of the layout's animator; this
/// drives its parameters and records the screen in the run-time state, which the back key and analytics read.
/// </summary>
public class MainUIController : BaseUIController
{
    public const float OPTIONS_CLOSE_DELAY = 0.5f;
    public const float EXIT_DELAY = 0.5f;
    public const float HIDE_ON_TUTORIAL_DELAY = 0.5f;
    public const float CAMERA_HAND_OVER_DELAY = 0.1f;
    public const float CAMERA_STARTED_DELAY = 1f;

    public const string SCREEN_AR_CAMERA = "ar_camera";
    public const string SCREEN_OPTIONS = "options";

    public override string LOG_NAME => "MainUIController";

    public Camera? loading_camera;
    public Camera? ar_camera;
    public UISelector? ui_selector;
    public SceneObject? loading_box_container;
    public SceneObject? hide_on_tutorial;
    public bool dev_mode;
    public bool use_dev_intro_done;
    public bool dev_intro_done;
    public bool do_skip_tutorial;
    public string event_get_main_packages = "get_main_packages";
    public string event_load_main_packages = "load_main_packages";
    public string event_ar_fps = "ar_fps";
    public string event_ui_fps = "ui_fps";
    /// <summary>Seconds before the AR camera is started.</summary>
    public int START_DELAY;
    /// <summary>Seconds between the launch and loading the main packages.</summary>
    public float LAUNCH_DELAY = 0.5f;

    private Animator? animator;
    private bool options_open;
    private PersistanceSingleton? persistance;
    private bool intro_done;
    private RoutineHandle? options_close;
    // The prints tracked now, by name: the hint comes back once none is, not when one of several is lost.
    private readonly HashSet<string> _tracked = new(StringComparer.Ordinal);

    /// <summary>The layout's animator once the selector has handed the layout over.</summary>
    public Animator? Animator => animator;
    public bool OptionsOpen => options_open;
    public bool IntroDone => intro_done;

    private PersistanceSingleton Store => persistance ??= Engine.SharedData.FindOrCreate<PersistanceSingleton>();

    public override void UIStart(UILayoutGroup? layout)
    {
        persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        animator = layout?.animator;
        if (animator is null)
        {
            DebugLogError("The layout has no animator");
            return;
        }
        animator.SetBool("isLandscape", RotationListener.isLandscape(Engine, Engine.Device.ScreenOrientation));
        animator.SetBool("do_skip_tutorial", do_skip_tutorial);
        Engine.Events.Broadcast(event_ui_fps);
        if (loading_camera.IsAlive()) loading_camera!.Enabled = true;
        if (ar_camera.IsAlive()) ar_camera!.Enabled = false;
        InitializeWelcome();
    }

    private void InitializeWelcome()
    {
        intro_done = use_dev_intro_done ? dev_intro_done : Store.user_preferences_data?.intro_done ?? false;
        DebugLog("Intro done: {0}", intro_done);
        animator!.SetBool("intro_done", intro_done);
        if (intro_done && dev_mode) ShowAR();
        animator.Enabled = true;
    }

    /// <summary>Development: straight to the AR camera.</summary>
    public void ShowAR()
    {
        if (loading_camera.IsAlive()) loading_camera!.Enabled = false;
        if (ar_camera.IsAlive()) ar_camera!.Enabled = true;
        intro_done = true;
    }

    /// <summary>Bound to the manifest-ready event: a returning user's packages are fetched at once.</summary>
    public void ManifestLoaded()
    {
        if (intro_done) Engine.Events.Broadcast(event_get_main_packages);
    }

    /// <summary>Bound to the main packages being downloaded.</summary>
    public void MainPackagesDownloaded()
    {
        animator?.SetBool("packages_downloaded", true);
        if (hide_on_tutorial.IsAlive()) StartRoutine(DelayDisable(hide_on_tutorial, HIDE_ON_TUTORIAL_DELAY));
        if (intro_done || do_skip_tutorial) Launch();
    }

    public void ButtonNext1() => animator?.SetTrigger("next1");

    /// <summary>The second welcome page also starts fetching, so the download runs while the user reads.</summary>
    public void ButtonNext2()
    {
        Engine.Events.Broadcast(event_get_main_packages);
        animator?.SetTrigger("next2");
    }

    public void ButtonNext3() => animator?.SetBool("intro_done", true);

    public void EventTutorialClose1() => animator?.SetTrigger("close_help");

    /// <summary>The tutorial has closed: on a first start that is the launch; later it was the help.</summary>
    public void EventTutorialClose2()
    {
        animator?.ResetTrigger("close_help");
        if (!intro_done)
        {
            if (dev_mode) ShowAR();
            else Launch();
            return;
        }
        animator?.SetTrigger("close_help_2");
        CloseOptionsIfOpen();
    }

    private void Launch()
    {
        if (!intro_done)
        {
            intro_done = true;
            if (Store.user_preferences_data is { } preferences) preferences.intro_done = true;
            else DebugLogWarning("No user preferences to keep the intro in");
            Store.SaveCloud();
            FireParameter("event_intro_done");
        }
        // The AR frame rate comes with the camera start, once there is a camera to run at its rate.
        Store.state_data.Current_screen = SCREEN_AR_CAMERA;
        StartRoutine(DelayLoadPackages());
    }

    private IEnumerable<Wait?> DelayLoadPackages()
    {
        yield return Wait.Seconds(LAUNCH_DELAY);
        Engine.Events.Broadcast(event_load_main_packages);
    }

    /// <summary>Bound to the target packages being initialised.</summary>
    public void PackagesInitialized() => StartTracker();

    public void StartTracker() => StartRoutine(StartCamera());

    // The device camera has one owner: the loading camera lets it go before the AR camera takes it.
    private IEnumerable<Wait?> StartCamera()
    {
        if (START_DELAY > 0) yield return Wait.Seconds(START_DELAY);
        if (loading_camera.IsAlive())
        {
            loading_camera!.GetComponent<TrackerCamera>()?.Destroy();
            loading_camera.GetComponent<TrackerInitErrorHandler>()?.Destroy();
        }
        yield return Wait.Seconds(CAMERA_HAND_OVER_DELAY);
        if (loading_box_container.IsAlive()) Engine.Destroy(loading_box_container);
        if (ar_camera.IsAlive())
        {
            ar_camera!.SceneObject.SetActive(true);
            ar_camera.Enabled = true;
        }
        if (Engine.Tracker.IsAttached && !Engine.Tracker.Initialize())
            DebugLogError("The tracker did not start: {0}", Engine.Tracker.InitializationError);
        Engine.Events.Broadcast(event_ar_fps);
        if (ar_camera.IsAlive())
        {
            var arObject = ar_camera!.SceneObject;
            (arObject.GetComponent<TrackerCamera>() ?? arObject.AddComponent<TrackerCamera>()).Enabled = true;
            (arObject.GetComponent<TrackerInitErrorHandler>() ?? arObject.AddComponent<TrackerInitErrorHandler>()).Enabled = true;
        }
        yield return Wait.Seconds(CAMERA_STARTED_DELAY);
        animator?.SetTrigger("camera_started");
    }

    public void ButtonOptionsClicked()
    {
        options_open = !options_open;
        ApplyOptions(options_open);
    }

    private void ApplyOptions(bool open)
    {
        StopRoutine(options_close);
        options_close = null;
        if (open) SetScreen(SCREEN_OPTIONS);
        else options_close = StartRoutine(DelaySetScreen(SCREEN_AR_CAMERA, OPTIONS_CLOSE_DELAY));
        animator?.SetBool("options_open", open);
    }

    private IEnumerable<Wait?> DelaySetScreen(string screen_name, float delay)
    {
        yield return Wait.Seconds(delay);
        SetScreen(screen_name);
    }

    private void CloseOptionsIfOpen()
    {
        if (!options_open) return;
        ApplyOptions(false);
        options_open = false;
    }

    public void EventTargetTracked(string target_name)
    {
        _tracked.Add(target_name ?? "");
        animator?.SetBool("target_tracked", true);
    }

    public void EventTargetLost(string target_name)
    {
        _tracked.Remove(target_name ?? "");
        animator?.SetBool("target_tracked", _tracked.Count > 0);
    }

    public void EventSingleTap() => CloseOptionsIfOpen();
    public void EventBackButton() => CloseOptionsIfOpen();

    public void EventRotationChange(string rotation)
    {
        if (animator is null) return;
        animator.SetBool("isLandscape", rotation == "Landscape");
    }

    /// <summary>The exit control: the app goes to the background, it is not ended.</summary>
    public void EventExit()
    {
        CloseOptionsIfOpen();
        StartRoutine(DelayExit());
    }

    private IEnumerable<Wait?> DelayExit()
    {
        yield return Wait.Seconds(EXIT_DELAY);
        Engine.Device.MoveToBackground();
    }

    public void SetTrigger(string trigger) => animator?.SetTrigger(trigger);

    /// <summary>Records the screen; the tracker runs only while the AR camera screen is on show.</summary>
    public void SetScreen(string screen_name)
    {
        Store.state_data.Current_screen = screen_name;
        Engine.Events.Broadcast(screen_name == SCREEN_AR_CAMERA ? event_ar_fps : event_ui_fps);
    }
}
