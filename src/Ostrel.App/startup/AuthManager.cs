using System.Globalization;
using System.Runtime.CompilerServices;
using GameEvents;
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.App.Popups;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Startup;

/// <summary>
/// Signs the user in anonymously (a user kept by the backend goes on at once), offers "Try Again" when the
/// network is missing or, on a device with no stored data, when sign-in goes unanswered, and hands the signed-in user to the persistence manager, exactly once.
/// </summary>
public class AuthManager : CustomBehaviour
{
    public const float START_TIMEOUT = 1.0f;
    /// <summary>Seconds a sign-in may go unanswered before a device with no stored data prompts as offline.</summary>
    public const float SIGN_IN_TIMEOUT = 10.0f;

    public PersistanceManager? persistance_manager;
    public string event_status_update = "status_update";
    public string event_login = "login";
    public string event_token_change = "token_change";
    public string event_popup_open = "popup_open";

    // 1 once a user has been handed over. "login" may arrive on two threads at once; only one may win.
    private int started;
    private BackendAuthSingleton? backend_auth;
    private string uuid = "";
    private Engine? host;

    public AuthManager() => debug = true;

    public override bool DEBUG => true;
    public override string LOG_NAME => "AuthManager";

    /// <summary>This component's prompt id: the owner part of its response ids.</summary>
    public string PromptId => uuid;

    protected override void OnFirstFrame()
    {
        host = Engine;
        backend_auth = BackendAuthSingleton.Instance;
        backend_auth.event_login = event_login;
        backend_auth.event_token_change = event_token_change;
        uuid = ResponseId.NewInstanceId();
    }

    public IEnumerable<Wait?> InitializeAuth()
    {
        var wrapper = backend_auth!;
        var done = Worker.Start(Engine, wrapper.InitializeAuth);
        do yield return Wait.NextFrame; while (!done.done);
        if (done.error is { } e)
        {
            DebugLogError("Authentication could not be initialised: " + e.Message);
            yield break;
        }
        StartRoutine(DelayStart());
    }

    public IEnumerable<Wait?> DelayStart()
    {
        yield return Wait.Seconds(START_TIMEOUT);
        if (Volatile.Read(ref started) == 0) StartRoutine(SignInAnonymously());
    }

    public IEnumerable<Wait?> SignInAnonymously()
    {
        var wrapper = backend_auth!;
        var answered = new StrongBox<bool>();
        double asked = Engine.Time.Time;
        var done = Worker.Start(Engine, () =>
            wrapper.SigninAnonymouslyAsync().ContinueWith(t => SignInCompleted(t, answered), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        do yield return Wait.NextFrame; while (!done.done);
        // A sign-in that could not even start fails like one that faulted.
        if (done.error is { } e)
        {
            HandlerError(e);
            yield break;
        }
        // A stalled network never answers: with nothing stored to start from, the user gets the offline prompt.
        yield return Wait.Seconds(asked + SIGN_IN_TIMEOUT - Engine.Time.Time);
        if (Volatile.Read(ref answered.Value) || Volatile.Read(ref started) != 0) yield break;
        if (Engine.SharedData.FindFirst<PersistanceSingleton>() is { is_fresh: false }) yield break;
        PromptOffline();
    }

    /// <summary>Runs where the backend completes the sign-in. Success needs nothing here: the auth-state
    /// notification raises "login".</summary>
    private void SignInCompleted(Task<CloudUser> task, StrongBox<bool> answered)
    {
        Volatile.Write(ref answered.Value, true);
        if (!task.IsFaulted) return;
        foreach (var e in task.Exception!.Flatten().InnerExceptions) HandlerError(e);
    }

    /// <summary>May run on a backend thread: logs through the Safe variants, and what it shows is done on the main thread.</summary>
    private void HandlerError(Exception exception)
    {
        if (exception is not CloudException backend)
        {
            DebugLogErrorSafe("Sign-in failed without a backend exception", null, exception);
            OnMainThread(() => BasicEvent.Raise(event_status_update, "UNKNOWN ERROR\nWe're working on it"));
            return;
        }
        if (backend.ErrorCode == CloudErrorCode.NetworkRequestFailed)
        {
            OnMainThread(PromptOffline);
            return;
        }
        string text = "AuthError[" + backend.ErrorCode.ToString(CultureInfo.InvariantCulture) + "]";
        DebugLogErrorSafe(text, "GeneralInit", exception);
        OnMainThread(() => BasicEvent.Raise(event_status_update, text));
    }

    private void PromptOffline()
    {
        PromptBadInternet("Internet Unavailable", "Try turning on WiFi or mobile data");
        BasicEvent.Raise(event_status_update, "WAITING FOR INTERNET");
    }

    private void PromptBadInternet(string title, string message)
    {
        var popup = GeneralPopupBuilder.Find<PopupBuilder>(StartupScenes.OverlayPopupId);
        if (popup is null)
        {
            DebugLogError("No \"Overlay\" popup to prompt with");
            return;
        }
        popup.button_title_text = title;
        popup.button_body_text = message;
        popup.popup_buttons[(int)ButtonPosition.Middle].UpdateProperties(
            ResponseId.Make(uuid, "badinternet", "tryagain", ResponseId.InstanceSeparator), "Try Again", PopupButton.Blue);
        popup.button_type = ButtonType.Single;
        popup.InitializePopup(false);
        BasicEvent.Raise(event_popup_open);
    }

    /// <summary>Bound in the scene to "popup_response".</summary>
    public void HandlePromptResponse(string response)
    {
        var kinds = new Dictionary<string, IReadOnlyDictionary<string, Action>>
        {
            ["badinternet"] = new Dictionary<string, Action> { ["tryagain"] = () => StartRoutine(SignInAnonymously()) },
        };
        if (ResponseId.Handle(response, uuid, ResponseId.InstanceSeparator, kinds, out var unmatched) == ResponseId.Match.Unknown)
            DebugLogWarning("No prompt handle for {0}", unmatched);
    }

    /// <summary>Bound in the scene to "login"; runs on the thread that raised it.</summary>
    public void OnSignIn()
    {
        if (Interlocked.CompareExchange(ref started, 1, 0) != 0) return;
        var engine = host ?? Engine;
        var user = backend_auth?.CurrentUser;
        var analytics = engine.Cloud.Analytics;
        analytics.SetUserId(user?.UserId);
        analytics.SetUserProperty("build_number", PersistanceSingleton.Instance.build_number.ToString(CultureInfo.InvariantCulture));
        var manager = persistance_manager;
        engine.Dispatcher.Enqueue(() =>
        {
            if (manager.IsAlive()) manager!.StartRoutine(manager.LoadManifest(user));
            else DebugLogError("No persistance manager set");
        });
    }

    private void OnMainThread(Action action) =>
        host!.Dispatcher.Enqueue(() =>
        {
            if (this.IsAlive()) action();
        });

    protected override void OnDestroyed()
    {
        if (backend_auth is not null) Engine.Destroy(backend_auth);
        backend_auth = null;
    }
}
