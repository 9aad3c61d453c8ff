using Ostrel.App.Data;
using GameEvents;
using Ostrel.App.Foundation;
using Ostrel.App.Popups;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Startup;

/// <summary>
/// First link of the cloud start-up: the backend checks its dependencies; when they are available, after the
/// intro delay the backend's default instances are created on a worker, the database keeps nothing on disk,
/// and remote configuration starts. When they are not, the user is told what is wrong with the cloud and may
/// try again.
/// </summary>
public class InitializeBackend : CustomBehaviour
{
    public float INTRO_DELAY = 3.0f;
    public RemoteConfigInitializer? remote_config_manager;
    public string event_status_update = "status_update";
    public string event_popup_open = "popup_open";

    private DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    private PersistanceSingleton? persistance;
    // Taken on the main thread, so completions on backend threads never touch the scene object.
    private Engine? host;

    public override bool DEBUG => true;
    public override string LOG_NAME => "InitializeBackend";

    // The owner part of this component's prompt response ids.
    private readonly string uuid = ResponseId.NewInstanceId();

    protected override void OnFirstFrame()
    {
        persistance = PersistanceSingleton.Instance;
        host = Engine;
        CheckDependencies();
    }

    private void CheckDependencies()
    {
        Task<DependencyStatus> check;
        try
        {
            check = host!.Cloud.App.CheckAndFixDependenciesAsync();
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
                var status = dependencyStatus;
                host!.Dispatcher.Enqueue(() =>
                {
                    if (this.IsAlive()) PromptUnavailable(status);
                });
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

    /// <summary>What the user is told when the backend cannot start; "Try Again" checks once more.</summary>
    public static string UnavailableBody(DependencyStatus status) => status switch
    {
        DependencyStatus.UnavailableInvalid => "The cloud's database is damaged and cannot be read",
        DependencyStatus.UnavailableMissing => "The cloud's folder or database cannot be opened",
        DependencyStatus.UnavailablePermission => "The cloud's data may not be read or written here",
        _ => "The cloud could not be started",
    };

    private void PromptUnavailable(DependencyStatus status)
    {
        var popup = GeneralPopupBuilder.Find<PopupBuilder>(StartupScenes.OverlayPopupId);
        if (popup is null)
        {
            DebugLogError("No \"Overlay\" popup to prompt with");
            return;
        }
        popup.button_title_text = "Cloud Unavailable";
        popup.button_body_text = UnavailableBody(status);
        popup.popup_buttons[(int)ButtonPosition.Middle].UpdateProperties(
            ResponseId.Make(uuid, "cloud", "tryagain", ResponseId.InstanceSeparator), "Try Again", PopupButton.Blue);
        popup.button_type = ButtonType.Single;
        popup.InitializePopup(false);
        BasicEvent.Raise(event_popup_open);
        BasicEvent.Raise(event_status_update, "CLOUD UNAVAILABLE");
    }

    /// <summary>Bound in the scene to "status_update": a cloud that holds nothing for this version is told as such.</summary>
    public void OnStatusUpdate(string status)
    {
        if (status != "WAITING FOR CONTENT") return;
        var popup = GeneralPopupBuilder.Find<PopupBuilder>(StartupScenes.OverlayPopupId);
        if (popup is null)
        {
            DebugLogError("No \"Overlay\" popup to prompt with");
            return;
        }
        popup.button_title_text = "No Content Yet";
        popup.button_body_text = "Nothing has been published for this version yet. The app starts once it is";
        popup.popup_buttons[(int)ButtonPosition.Middle].UpdateProperties(
            ResponseId.Make(uuid, "nocontent", "okay", ResponseId.InstanceSeparator), "Okay", PopupButton.Blue);
        popup.button_type = ButtonType.Single;
        popup.InitializePopup(false);
        BasicEvent.Raise(event_popup_open);
    }

    /// <summary>Bound in the scene to "popup_response".</summary>
    public void HandlePromptResponse(string response)
    {
        var kinds = new Dictionary<string, IReadOnlyDictionary<string, Action>>
        {
            ["cloud"] = new Dictionary<string, Action> { ["tryagain"] = CheckDependencies },
            // Closing the prompt is all: the manifest arriving later starts the app.
            ["nocontent"] = new Dictionary<string, Action> { ["okay"] = () => { } },
        };
        if (ResponseId.Handle(response, uuid, ResponseId.InstanceSeparator, kinds, out var unmatched) == ResponseId.Match.Unknown)
            DebugLogWarning("No prompt handle for {0}", unmatched);
    }

    public IEnumerable<Wait?> InitializeDelay()
    {
        yield return Wait.Seconds(INTRO_DELAY);

        var cloud = Engine.Cloud;
        var done = Worker.Start(Engine, () =>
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
