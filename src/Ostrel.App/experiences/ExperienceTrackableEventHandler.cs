using GameEvents;
using Ostrel.App.Content;
using Ostrel.App.Data;
using Ostrel.App.Popups;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Experiences;

/// <summary>
/// The handler of a target whose experience is fetched on demand. When the target is found it takes the
/// experience from the pool, from the copy on the device, or downloads it (asking first unless the user always
/// downloads), watches the download for progress, then loads and shows it on the target. When the target is
/// lost the experience goes back to the pool and a running download is cancelled. Loading, showing, resetting
/// and replacing the experience are in the other half of this class.
/// </summary>
public partial class ExperienceTrackableEventHandler : BaseTrackableEventHandler
{
    /// <summary>Where a target is; it follows from the fields below and the Routines under way.</summary>
    public enum LifecycleState
    {
        Idle,
        Waiting,
        Prompting,
        Downloading,
        Stalled,
        Loading,
        Shown,
        Leaving,
    }

    private const string NoInternetExperience = "exp_no_internet";

    public override bool DEBUG => true;
    public override string LOG_NAME => "ExperienceTrackableEventHandler";

    /// <summary>Seconds after a download starts by which it must have made 1 % progress.</summary>
    public int NO_RPOGRESS_TIMEOUT = 10;
    /// <summary>Seconds between a finished download and the load.</summary>
    public float LOAD_EXPERIENCE_DELAY = 0.5f;
    /// <summary>The object on the target under which the experience's content goes.</summary>
    public SceneObject? experience_container;
    /// <summary>Animator of the target's base, bool "dissolved".</summary>
    public Animator? base_animator;
    public string event_experience_download_progress = "experience_download_progress";
    /// <summary>Listens to the progress key and calls <see cref="ProgressUpdate"/>; enabled only while a download runs.</summary>
    public FloatGameEventListener? float_game_event_listener;
    /// <summary>Makes this handler's own popup.</summary>
    public PopupSelector? popup_selector;
    public string event_ar_popup_open = "ar_popup_open";
    /// <summary>Finding the target fetches the experience; every reset sets it.</summary>
    public bool download_on_first_track;
    /// <summary>Test flag: never take the device copy (except for "exp_no_internet").</summary>
    public bool force_download;
    /// <summary>Test flag: always ask, whatever the preference.</summary>
    public bool force_prompt;
    /// <summary>Test flag: the internet counts as unreachable.</summary>
    public bool no_internet_test;
    /// <summary>Test flag: a download starts its watchdog but transfers nothing.</summary>
    public bool internet_timeout_test;
    /// <summary>Test flag: load the app's own scene <see cref="built_scene_name"/> instead of a bundle.</summary>
    public bool use_built_in_scene;
    public string? built_scene_name;

    public ExperiencePoolSingleton? experience_object_pool;
    public PersistanceSingleton? persistance;
    /// <summary>This handler's download job; a fresh one per attempt.</summary>
    public GeneralDownloader? download_instance;
    /// <summary>The experience attached to the target.</summary>
    public ExperienceHandler? active_experience;
    /// <summary>The experience attached before the last reset.</summary>
    public ExperienceHandler? previous_experience;
    /// <summary>The current download has been seen to succeed.</summary>
    public bool download_done;
    public string experience_path = "";
    public string original_experience_name = "";
    /// <summary>The manifest's version of the experience, -1 when it does not list it.</summary>
    public float experience_version = -1;
    public IObjectTracker? object_tracker;

    // The kind of the prompt this handler has open on its popup, if any: answers are taken only then.
    private string? open_prompt;
    private RoutineHandle? waiting;
    private RoutineHandle? loading;
    private RoutineHandle? leaving;

    /// <summary>Where the target is in its lifecycle.</summary>
    public LifecycleState State
    {
        get
        {
            if (leaving is { IsRunning: true }) return LifecycleState.Leaving;
            if (active_experience.IsAlive()) return LifecycleState.Shown;
            if (loading is { IsRunning: true }) return LifecycleState.Loading;
            if (open_prompt == ExperiencePrompt.BadInternet) return LifecycleState.Stalled;
            if (open_prompt is not null) return LifecycleState.Prompting;
            if (download_instance.IsAlive()) return LifecycleState.Downloading;
            if (waiting is { IsRunning: true }) return LifecycleState.Waiting;
            return LifecycleState.Idle;
        }
    }

    private PersistanceSingleton Store => persistance ??= Engine.SharedData.FindOrCreate<PersistanceSingleton>();
    private ExperiencePoolSingleton Pool => experience_object_pool ??= ExperiencePoolSingleton.Of(Engine);
    private PopupBuilder? Popup => popup_selector.IsAlive() && popup_selector!.popup_builder.IsAlive() ? popup_selector.popup_builder : null;
    private TrackableStatus TrackableStatus => mTrackableBehaviour?.Status ?? TrackableStatus.NO_POSE;

    protected override void Start()
    {
        debug = false;
        if (float_game_event_listener.IsAlive()) float_game_event_listener!.Enabled = false;
        if (popup_selector is null)
        {
            popup_selector = SceneObject.GetComponentInChildren<PopupSelector>(includeInactive: true);
            DebugLogWarning("Deprecated, please asign public reference");
        }
        if (GetComponent<ITrackable>() is { } trackable)
        {
            mTrackableBehaviour = trackable;
            trackable.RegisterHandler(this);
        }
        experience_object_pool = ExperiencePoolSingleton.Of(Engine);
        experience_path = Engine.Device.PersistentDataPath + "/experiences";
        persistance = Engine.SharedData.FindOrCreate<PersistanceSingleton>();
        original_experience_name = experience_name;
        object_tracker = Engine.Tracker.IsAttached ? Engine.Tracker.ObjectTracker : null;
        base.Start();
    }

    protected override void OnDestroyed()
    {
        if (download_instance.IsAlive()) download_instance!.cancel();
        base.OnDestroyed();
    }

    // ---- tracking ----

    public override void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (status == TrackableStatus.TRACKED)
        {
            if (object_tracker is null && Engine.Tracker.IsAttached) object_tracker = Engine.Tracker.ObjectTracker;
            if (object_tracker is not { IsRunning: true }) return;
            Activate(true);
        }
        else if (previous == TrackableStatus.TRACKED && status == TrackableStatus.NO_POSE)
        {
            Activate(false);
        }
        base.OnTrackableStateChanged(previous, status);
    }

    public override void Activate(bool flag)
    {
        if (flag)
        {
            // A fetch, load or replacement under way brings the experience by itself; a second would make two.
            bool bringing = waiting is { IsRunning: true } || loading is { IsRunning: true } || leaving is { IsRunning: true };
            if (!active_experience.IsAlive() && download_on_first_track && !bringing) waiting = StartRoutine(GetExperienceSoon());
        }
        else
        {
            if (active_experience.IsAlive())
            {
                Pool.ReturnObject(active_experience!.SceneObject, experience_name);
                active_experience = null;
                Engine.Events.Broadcast(event_experience_lost, experience_name);
            }
            if (download_instance is not null) DropDownload(cancel: true);
        }
        base.Activate(flag);
    }

    private IEnumerable<Wait?> GetExperienceSoon()
    {
        yield return Wait.Seconds(0.1);
        GetExperience();
    }

    // ---- where the experience comes from ----

    /// <summary>Takes the experience from the pool, the device or the cloud, asking first when it must.</summary>
    public void GetExperience()
    {
        var pooled = Pool.GetObject(experience_name);
        experience_version = Store.experience_data?.experiences[experience_name] ?? -1;
        if (pooled is not null)
        {
            Reuse(pooled);
            return;
        }
        if (use_built_in_scene)
        {
            Engine.Events.Broadcast(event_experience_download_progress, 1f);
            StartLoad(delayed: false);
            return;
        }
        if (!force_download || experience_name == NoInternetExperience)
        {
            if (Store.local_files.experiences.ContainsWithVersion(experience_name, experience_version) && BundleOnDevice())
            {
                Engine.Events.Broadcast(event_experience_download_progress, 1f);
                StartLoad(delayed: false);
                return;
            }
        }
        if (experience_version == -1)
        {
            DebugLogError("Unknown Experience <{0}>", experience_name);
            return;
        }
        bool always = Store.user_preferences_data?.always_download ?? false;
        if (!always || force_prompt)
        {
            ShowDownloadPrompt();
            return;
        }
        ToggleExperience(previous_experience, false);
        DownloadExperience(experience_version);
    }

    private bool BundleOnDevice() => GeneralDownloader.DoesPackageExist(experience_name, experience_path, GeneralDownloader.Type.Experience);

    // ---- prompts ----

    private void ShowDownloadPrompt()
    {
        bool existing = Store.local_files.experiences.Contains(experience_name) && BundleOnDevice();
        float size = Store.experience_data?.experiences.GetSize(experience_name) ?? -1;
        if (OpenPrompt(existing ? ExperiencePrompt.ExistingPrompt(size) : ExperiencePrompt.NewPrompt(size), delay: false))
            Engine.Events.Broadcast(event_ar_popup_open);
    }

    private bool OpenPrompt(ExperiencePrompt prompt, bool delay)
    {
        var popup = Popup;
        if (popup is null)
        {
            DebugLogError("No popup to ask \"{0}\" for {1}", prompt.Title, experience_name);
            return false;
        }
        open_prompt = prompt.Kind;
        prompt.Fill(popup, delay);
        return true;
    }

    /// <summary>
    /// Acts on a pressed button of this handler's prompt. Every handler hears every answer, so one is taken only
    /// while this handler has a prompt open and its own popup is the one being answered.
    /// </summary>
    public void HandlePromptResponse(string response)
    {
        response ??= "";
        if (response.Split(ResponseId.ClassSeparator)[0] != ExperiencePrompt.Owner) return;
        if (open_prompt is null || Popup is not { IsAnswering: true }) return;
        open_prompt = null; // the popup closes with this press; an action below may open the next prompt

        var kinds = new Dictionary<string, IReadOnlyDictionary<string, Action>>
        {
            [ExperiencePrompt.New] = new Dictionary<string, Action>
            {
                ["okay"] = DownloadAfterPrompt,
                ["exit"] = () => { },
            },
            [ExperiencePrompt.Existing] = new Dictionary<string, Action>
            {
                ["okay"] = DownloadAfterPrompt,
                ["cancel"] = () =>
                {
                    Engine.Events.Broadcast(event_experience_download_progress, 1f);
                    StartLoad(delayed: false);
                },
            },
            [ExperiencePrompt.BadInternet] = new Dictionary<string, Action> { ["try_again"] = () => DownloadExperience(experience_version) },
        };
        if (ResponseId.Handle(response, ExperiencePrompt.Owner, ResponseId.ClassSeparator, kinds, out var unmatched) == ResponseId.Match.Unknown)
            DebugLogWarning("No prompt handle for {0}", unmatched);
    }

    private void DownloadAfterPrompt()
    {
        ToggleExperience(previous_experience, false);
        DownloadExperience(experience_version);
    }

    // ---- downloading ----

    private void DownloadExperience(float version)
    {
        if (Engine.Device.InternetReachability == InternetReachability.NotReachable || no_internet_test)
        {
            FireParameter("bad_internet",
            [
                new AnalyticsParameter("type", "experience"),
                new AnalyticsParameter("issue", "internet_reachability"),
                new AnalyticsParameter("bundle_name", experience_name),
            ]);
            OpenPrompt(ExperiencePrompt.BadInternetPrompt(), delay: true);
            Engine.Events.Broadcast(event_ar_popup_open);
            return;
        }
        if (download_instance.IsAlive() && download_instance!.instance_id == experience_name) return; // under way already
        // A job of an earlier name (before a reset) would write on unwatched.
        if (download_instance is not null) DropDownload(cancel: true);

        if (float_game_event_listener.IsAlive()) float_game_event_listener!.Enabled = true;
        var downloader = Engine.SharedData.Create<GeneralDownloader>();
        download_instance = downloader;
        download_done = false;
        var watchdog = StartRoutine(Watchdog(downloader));
        downloader.download_timeout = watchdog;

        if (internet_timeout_test)
        {
            Engine.Events.Broadcast(event_experience_download_progress, 0f);
            return;
        }
        downloader.StartDownload(experience_name, GeneralDownloader.Type.Experience, version, experience_path,
            event_experience_download_progress, watchdog);
    }

    private IEnumerable<Wait?> Watchdog(GeneralDownloader downloader)
    {
        yield return Wait.Seconds(NO_RPOGRESS_TIMEOUT);
        if (downloader.progress >= 0.01f) yield break; // it moves: the rest is not watched
        FireParameter("bad_internet",
        [
            new AnalyticsParameter("bundle_name", experience_name),
            new AnalyticsParameter("issue", "no_progress_timeout"),
            new AnalyticsParameter("type", "experience"),
        ]);
        Engine.Events.Broadcast(event_ar_popup_open);
        OpenPrompt(ExperiencePrompt.BadInternetPrompt(), delay: false);
        if (float_game_event_listener.IsAlive()) float_game_event_listener!.Enabled = false;
        downloader.cancel();
        // Forgotten, so that "Try Again" starts a fresh job.
        if (ReferenceEquals(download_instance, downloader)) DropDownload(cancel: false);
    }

    /// <summary>Stops the watchdog, cancels the job if asked, and forgets it.</summary>
    private void DropDownload(bool cancel)
    {
        var downloader = download_instance;
        download_instance = null;
        if (float_game_event_listener.IsAlive()) float_game_event_listener!.Enabled = false;
        if (!downloader.IsAlive()) return;
        downloader!.download_timeout?.Stop();
        if (cancel) downloader.cancel();
        Engine.Destroy(downloader);
    }

    /// <summary>
    /// Every progress event of the key. The downloader raises them on the storage callback thread; there only a
    /// finished job is handed to the main thread, where the rest happens.
    /// </summary>
    public void ProgressUpdate(float progress)
    {
        if (Engine.IsMainThread)
        {
            Progressed();
            return;
        }
        var downloader = download_instance;
        if (downloader is null) DebugLogWarningSafe("Download Instance null for {0}", SceneObjectName, experience_name);
        else if (downloader.successful) Engine.Dispatcher.Enqueue(() =>
        {
            if (this.IsAlive() && ReferenceEquals(download_instance, downloader)) Progressed();
        });
    }

    private void Progressed()
    {
        var downloader = download_instance;
        if (downloader is null)
        {
            DebugLogWarning("Download Instance null for {0}", experience_name);
            return;
        }
        if ((downloader.instance_id != original_experience_name && downloader.instance_id != experience_name) || download_done) return;
        if (!downloader.successful) return;

        download_done = true;
        downloader.download_timeout?.Stop();
        if (float_game_event_listener.IsAlive()) float_game_event_listener!.Enabled = false;
        Engine.Events.Broadcast(event_experience_download_progress, 1f);
        // Lost meanwhile: the bundle stays on the device and the next find loads it from there.
        if (TrackableStatus != TrackableStatus.NO_POSE && !active_experience.IsAlive()) StartLoad(delayed: true);
        DropDownload(cancel: false);
    }
}
