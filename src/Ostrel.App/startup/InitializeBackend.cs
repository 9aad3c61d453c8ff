using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Startup;

/// <summary>
/// First link of the cloud start-up: the backend checks its dependencies; when they are available, after the
/// intro delay the backend's default instances are created on a worker, the database keeps nothing on disk,
/// and remote configuration starts.
/// </summary>
public class InitializeBackend : CustomBehaviour
{
    public float INTRO_DELAY = 3.0f;
    public RemoteConfigInitializer? remote_config_manager;

    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    private PersistanceSingleton? persistance;
    // Taken on the main thread, so completions on backend threads never touch the scene object.
    private Engine? host;

    public override bool DEBUG => true;
    public override string LOG_NAME => "InitializeBackend";

    protected override void OnFirstFrame()
    {
        persistance = PersistanceSingleton.Instance;
        host = Engine;
        Task<DependencyStatus> check;
        try
        {
            check = host.Cloud.App.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            DebugLogError(e);
            return;
        }
        check.ContinueWith(DependenciesChecked, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Runs where the backend completes the check: logs only through the Safe variants.</summary>
    private void DependenciesChecked(Task<DependencyStatus> task)
    {
        try
        {
            dependencyStatus = task.Result;
            if (dependencyStatus != DependencyStatus.Available)
            {
                DebugLogErrorSafe("Could not resolve all backend dependencies: " + dependencyStatus, "GeneralInit", task.Exception);
                return;
            }
            host!.Dispatcher.Enqueue(() =>
            {
                if (this.IsAlive()) StartRoutine(InitializeDelay());
            });
        }
        catch (Exception e)
        {
            DebugLogErrorSafe(e, null);
        }
    }

    public IEnumerable<Wait?> InitializeDelay()
    {
        yield return Wait.Seconds(INTRO_DELAY);

        var cloud = Engine.Cloud;
        var done = Worker.Start(() =>
        {
            _ = cloud.Storage;
            _ = cloud.Database;
            _ = cloud.App;
        });
        do yield return Wait.NextFrame; while (!done.done);
        if (done.error is { } e)
        {
            DebugLogError("Backend instances could not be created: " + e.Message);
            yield break;
        }

        cloud.Database.PersistenceEnabled = false;
        if (remote_config_manager.IsAlive()) StartRoutine(remote_config_manager!.InitializeRemoteConfig());
        else DebugLogError("No remote configuration manager set");
    }
}
