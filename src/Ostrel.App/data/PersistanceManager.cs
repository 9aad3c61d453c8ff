using GameEvents;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.App.Data;

/// <summary>
/// Brings the manifest and the user's preferences from the cloud database into the store once the user is
/// signed in, keeps listening for later changes, and decides when the app may start: with the first manifest and
/// preferences, or after <see cref="START_TIMEOUT"/> from what the device has stored (offline mode), or not
/// until the internet returns when the device never stored anything.
/// </summary>
public class PersistanceManager : CustomBehaviour
{
    public const float START_TIMEOUT = 7.0f;
    private const double PROFILE_DELAY = 0.2;
    private const double SAVE_DELAY = 5.0;

    public string event_manifest_ready = "manifest_ready";
    public string event_status_update = "status_update";
    public string event_manifest_update = "manifest_update";

    private PersistanceSingleton? persistance;
    private bool started;
    private string? manifest_db_version;
    private string? user_db_version;
    private string application_version = "";
    private bool manifest_done;
    // The cloud answered that it holds no manifest for this version (a cloud nothing was published to yet).
    private bool manifest_missing;
    private bool user_preferences_done;
    private bool analytics_done;
    private CloudUser? user;
    private Dictionary<IDatabaseReference, EventHandler<ValueChangedEventArgs>> db_references = new();
    // Updates of one node are applied in the order they arrived, each after the one before.
    private Worker? last_manifest_worker;
    private Worker? last_preferences_worker;
    private Engine? host;

    public override bool DEBUG => true;
    public override string LOG_NAME => "PersistanceManager";

    protected override void OnCreated()
    {
        host = Engine;
        persistance = PersistanceSingleton.Instance;
        application_version = Engine.Device.ApplicationVersion;
        db_references = new();
    }

    public string GetManifestDBVersion() => DBVersion("manifest_subversion_");

    public string GetUserDBVersion() => DBVersion("user_subversion_");

    private string DBVersion(string keyPrefix)
    {
        if (!application_version.Contains('.')) application_version += ".0";
        string v = application_version.Replace('.', '_');
        string key = keyPrefix + v;
        if (!persistance!.remote_config.parameters.TryGetValue(key, out var sub))
            throw new KeyNotFoundException("Remote configuration has no " + key);
        return "v" + v + sub.StringValue;
    }

    /// <summary>Started by sign-in with the signed-in user; one step per frame.</summary>
    public IEnumerable<Wait?> LoadManifest(CloudUser? user)
    {
        this.user = user;
        if (!TryVersion(GetManifestDBVersion, out manifest_db_version)) yield break;
        yield return Wait.NextFrame;

        if (!TryVersion(GetUserDBVersion, out user_db_version)) yield break;
        persistance!.user_db_version = user_db_version;
        if (!started)
        {
            BasicEvent.Raise(event_status_update, "LOADING");
            StartRoutine(DelayStart());
        }
        yield return Wait.NextFrame;

        if (user is null)
        {
            DebugLogError("No signed-in user: the user record cannot be named");
            yield break;
        }
        var root = Engine.Cloud.Database.Root;
        db_references[root.Child("manifest").Child(manifest_db_version!)] = OnMainThread(HandleManifestChange);
        yield return Wait.NextFrame;

        var record = root.Child("users").Child(user_db_version!).Child(user.UserId);
        db_references[record.Child("preferences")] = OnMainThread(HandleUserPreferencesChange);
        yield return Wait.NextFrame;

        db_references[record.Child("analytics")] = OnMainThread(HandlerAnalyticsChange);
        foreach (var (reference, handler) in db_references.ToArray())
        {
            yield return Wait.NextFrame;
            reference.ValueChanged += handler;
        }
    }

    private bool TryVersion(Func<string> form, out string? version)
    {
        try
        {
            version = form();
            return true;
        }
        catch (KeyNotFoundException e)
        {
            DebugLogError(e.Message);
            version = null;
            return false;
        }
    }

    /// <summary>Deliveries come on backend threads; they are handled on the main thread, in arrival order.</summary>
    private EventHandler<ValueChangedEventArgs> OnMainThread(EventHandler<ValueChangedEventArgs> handler)
    {
        var engine = host!;
        return (sender, args) => engine.Dispatcher.Enqueue(() =>
        {
            if (this.IsAlive()) handler(sender, args);
        });
    }

    public void HandleManifestChange(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DebugLogError("Manifest ValueChangeError " + error.Message);
            return;
        }
        string raw = RawOf(args);
        manifest_missing = raw == "{}";
        if (!manifest_missing) StartRoutine(ManifestUpdate(raw));
        else DebugLogError("Manifest [{0}] Not Found", manifest_db_version);
    }

    public void HandleUserPreferencesChange(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DebugLogError("UserPreferences ValueChangeError {0}", error.Message);
            return;
        }
        // A user without a record gets the default preferences.
        StartRoutine(PreferenceUpdate(RawOf(args)));
    }

    public void HandlerAnalyticsChange(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            DebugLogError("Analytics ValueChangeError " + error.Message);
            return;
        }
        string raw = RawOf(args);
        if (raw != "{}") StartRoutine(AnalyticsUpdate(raw));
    }

    private static string RawOf(ValueChangedEventArgs args) =>
        args.Snapshot is { Exists: true } snapshot ? snapshot.RawJson! : "{}";

    public IEnumerable<Wait?> ManifestUpdate(string raw_json)
    {
        var store = persistance!;
        var done = Worker.Start(Engine, () => store.SetManifest(raw_json), last_manifest_worker);
        last_manifest_worker = done;
        do yield return Wait.NextFrame; while (!done.done);
        ReportWorkerError(done, "Manifest");

        if (manifest_done) BasicEvent.Raise(event_manifest_update);
        else
        {
            manifest_done = true;
            ReadyToStart();
        }
    }

    public IEnumerable<Wait?> PreferenceUpdate(string raw_json)
    {
        var store = persistance!;
        var signedIn = user;
        var done = Worker.Start(Engine, () => store.SetUserPreferences(raw_json, signedIn), last_preferences_worker);
        last_preferences_worker = done;
        do yield return Wait.NextFrame; while (!done.done);
        ReportWorkerError(done, "UserPreferences");

        if (user_preferences_done) yield break;
        user_preferences_done = true;
        StartRoutine(DelayUploadProfile());
        ReadyToStart();
    }

    public IEnumerable<Wait?> AnalyticsUpdate(string raw_json)
    {
        // The node's content is not used; its first arrival is only noted.
        var done = Worker.Start(Engine, () => { });
        do yield return Wait.NextFrame; while (!done.done);
        if (analytics_done) yield break;
        analytics_done = true;
        ReadyToStart();
    }

    private void ReportWorkerError(Worker worker, string what)
    {
        if (worker.error is { } e) DebugLogError(what + " Apply Error: " + e.Message);
    }

    public IEnumerable<Wait?> DelayUploadProfile()
    {
        yield return Wait.Seconds(PROFILE_DELAY);
        persistance!.UploadProfile();
    }

    public void ReadyToStart()
    {
        if (started || !manifest_done || !user_preferences_done) return;
        StartRoutine(PersistanceSave());
        started = true;
        BasicEvent.Raise(event_manifest_ready);
    }

    public IEnumerable<Wait?> PersistanceSave()
    {
        yield return Wait.Seconds(SAVE_DELAY);
        try
        {
            persistance!.Save();
        }
        catch (Exception e)
        {
            DebugLogError("prefs.dat not saved: " + e.Message);
        }
    }

    public IEnumerable<Wait?> DelayStart()
    {
        yield return Wait.Seconds(START_TIMEOUT);
        DelayProcedure();
    }

    /// <summary>The time-out decision: start on what arrived or was stored, or keep waiting for the internet.</summary>
    public void DelayProcedure()
    {
        if (started) return;
        var store = persistance!;
        string issue;
        if (store.is_cloud)
        {
            DebugLogWarning("Manifest Good, User Preferences Bad");
            BasicEvent.Raise(event_manifest_ready);
            started = true;
            issue = "user_preferences_fetch_fail";
        }
        else if (store.is_fresh)
        {
            // Still not started: manifest and preferences arriving later start the app through ReadyToStart.
            // A cloud that answered without a manifest is waiting for content to be published, not for the internet.
            bool noContent = manifest_missing && Engine.Device.InternetReachability != InternetReachability.NotReachable;
            BasicEvent.Raise(event_status_update, noContent ? "WAITING FOR CONTENT" : "WAITING FOR INTERNET");
            issue = "fresh_signed_in_no_internet_fail";
        }
        else
        {
            issue = Engine.Device.InternetReachability == InternetReachability.NotReachable
                ? "internet_reachability"
                : "internet_timeout";
            BasicEvent.Raise(event_status_update, "USING OFFLINE MODE");
            FireParameter("offline_mode");
            store.SetLocal();
            BasicEvent.Raise(event_manifest_ready);
            started = true;
        }
        FireParameter("initialization_delay", [new AnalyticsParameter("issue", issue)]);
    }

    protected override void OnDestroyed()
    {
        user = null;
        foreach (var (reference, handler) in db_references) reference.ValueChanged -= handler;
        db_references.Clear();
        if (persistance is not null) Engine.Destroy(persistance);
        persistance = null;
    }
}
