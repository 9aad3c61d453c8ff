using GameEvents;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Startup;

/// <summary>
/// Second link of the start-up: gives remote configuration its defaults, fetches, activates what came, copies
/// every value into the store's record and starts sign-in. A slow network must not hold start-up, so after
/// <see cref="FETCH_TIMEOUT"/> the hand-over starts anyway; whichever comes first hands over, and only once.
/// </summary>
public class RemoteConfigInitializer : CustomBehaviour
{
    public AuthManager? auth_manager;
    public string event_remote_fetch_start = "remote_fetch_start";

    private const float FETCH_TIMEOUT = 5.0f;
    private static readonly TimeSpan CacheExpiry = TimeSpan.FromHours(6);

    private PersistanceSingleton? persistance;
    private string application_version = "";
    private bool launched;
    private RoutineHandle? delayed_auth_routine;
    private Engine? host;

    public override bool DEBUG => true;
    public override string LOG_NAME => "RemoteConfig";

    protected override void OnFirstFrame()
    {
        host = Engine;
        application_version = Engine.Device.ApplicationVersion;
        if (!application_version.Contains('.')) application_version += ".0";
        persistance = PersistanceSingleton.Instance;
    }

    /// <summary>The key of the manifest database version for this app version.</summary>
    public string ManifestSubversionKey => "manifest_subversion_" + application_version.Replace('.', '_');

    /// <summary>The key of the user-record database version for this app version.</summary>
    public string UserSubversionKey => "user_subversion_" + application_version.Replace('.', '_');

    private IRemoteConfig Remote => host!.Cloud.RemoteConfig;

    public IEnumerable<Wait?> InitializeRemoteConfig()
    {
        delayed_auth_routine = StartRoutine(DelayAuthInitialize(FETCH_TIMEOUT));

        var defaults = new Dictionary<string, object>
        {
            [ManifestSubversionKey] = "a",
            [UserSubversionKey] = "a",
        };
        var done = Worker.Start(Engine, () =>
        {
            Remote.SetDefaultsAsync(defaults).GetAwaiter().GetResult();
            FetchDataAsync();
        });
        BasicEvent.Raise(event_remote_fetch_start);

        do yield return Wait.NextFrame; while (!done.done);
        // The time-out carries start-up on even when the fetch could not be started.
        if (done.error is { } e) DebugLogError("Remote configuration fetch not started: " + e.Message);
    }

    public Task FetchDataAsync() =>
        Remote.FetchAsync(CacheExpiry).ContinueWith(StartHandleTask, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>The fetch's completion, on a backend thread: the handling Routine runs on the main thread.</summary>
    public void StartHandleTask(Task fetchTask) =>
        host!.Dispatcher.Enqueue(() =>
        {
            if (this.IsAlive()) StartRoutine(RoutineHandleFetchDataResult(fetchTask));
        });

    public IEnumerable<Wait?> RoutineHandleFetchDataResult(Task fetchTask)
    {
        var done = Worker.Start(Engine, () => FetchDataResult(fetchTask));
        do yield return Wait.NextFrame; while (!done.done);
        if (done.error is { } e) DebugLogError("Fetch result not evaluated: " + e.Message);
        if (!launched) StartRoutine(LoadRemoteAndAuth());
    }

    /// <summary>Evaluates the fetch on a worker; logs only through the Safe variants.</summary>
    public void FetchDataResult(Task fetchTask)
    {
        if (fetchTask.IsCanceled) DebugLogErrorSafe("Fetch canceled.", null);
        else if (fetchTask.IsFaulted)
        {
            _ = fetchTask.Exception; // observed here, so it is not reported again as unobserved
            DebugLogWarningSafe("Fetch encountered an error.", null);
        }

        var info = Remote.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                Remote.ActivateAsync().GetAwaiter().GetResult();
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        DebugLogErrorSafe("Fetch throttled until " + info.ThrottledEndTime, null);
                        break;
                    case FetchFailureReason.Error:
                        DebugLogWarningSafe("Fetch error", null);
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                DebugLogErrorSafe("Latest Fetch call still pending.", null);
                break;
        }
    }

    public IEnumerable<Wait?> DelayAuthInitialize(float delay)
    {
        yield return Wait.Seconds(delay);
        if (launched) yield break;
        DebugLogWarning("Remote Delay");
        // This Routine is ending; the hand-over has nothing of it to stop.
        delayed_auth_routine = null;
        StartRoutine(LoadRemoteAndAuth());
    }

    public IEnumerable<Wait?> LoadRemoteAndAuth()
    {
        if (delayed_auth_routine is not null) StopRoutine(delayed_auth_routine);
        launched = true;

        var done = Worker.Start(Engine, LoadRemoteConfig);
        do yield return Wait.NextFrame; while (!done.done);
        // Sign-in goes on with whatever was copied; the persistence manager reports a missing version key.
        if (done.error is { } e) DebugLogError("Remote configuration not copied: " + e.Message);

        if (auth_manager.IsAlive()) StartRoutine(auth_manager!.InitializeAuth());
        else DebugLogError("No auth manager set");
    }

    /// <summary>Copies every key (defaults and activated values) into the store's record; runs on a worker.</summary>
    public void LoadRemoteConfig()
    {
        var remote = Remote;
        var parameters = persistance!.remote_config.parameters;
        foreach (var key in remote.Keys) parameters[key] = remote.GetValue(key);
    }
}
