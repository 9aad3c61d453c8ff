using GameEvents;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Startup;

/// <summary>
/// Wraps the backend's authentication: its auth-state and token notifications become the named events
/// <see cref="event_login"/> and <see cref="event_token_change"/>. One per process.
/// </summary>
public sealed class BackendAuthSingleton : CustomSharedObject
{
    public ICloudAuth? auth;
    /// <summary>The user last seen signed in, per backend app name.</summary>
    public Dictionary<string, CloudUser?> userByAuth = new();
    public string event_login = "login";
    public string event_token_change = "token_change";

    public override bool DEBUG => true;
    public override string LOG_NAME => "BackendAuth";

    public static BackendAuthSingleton Instance => Engine.Current.SharedData.FindOrCreate<BackendAuthSingleton>();

    public CloudUser? CurrentUser => auth?.CurrentUser;

    /// <summary>Blocking; called on a worker. A user kept from an earlier run raises "login" at once, on this thread.</summary>
    public void InitializeAuth()
    {
        var a = Engine.Cloud.Auth;
        auth = a;
        a.StateChanged += AuthStateChanged;
        a.TokenChanged += IdTokenChanged;
        AuthStateChanged(a, EventArgs.Empty);
    }

    public Task<CloudUser> SigninAnonymouslyAsync() =>
        (auth ?? throw new InvalidOperationException("Authentication is not initialised")).SignInAnonymouslyAsync();

    /// <summary>
    /// Runs on the initialising worker and on the backend's notification thread, possibly both at once for the
    /// same user: the compare and the store happen under one lock, so one sign-in raises "login" once.
    /// </summary>
    public void AuthStateChanged(object? sender, EventArgs args)
    {
        if (sender is not ICloudAuth senderAuth)
        {
            DebugLogWarning("sender auth is null");
            return;
        }
        bool signedIn;
        lock (userByAuth)
        {
            userByAuth.TryGetValue(senderAuth.AppName, out var previous);
            if (!ReferenceEquals(senderAuth, auth)) return;
            var current = senderAuth.CurrentUser;
            if (current == previous) return;
            signedIn = current is not null;
            userByAuth[senderAuth.AppName] = current;
        }
        if (signedIn) BasicEvent.Raise(event_login);
    }

    public void IdTokenChanged(object? sender, EventArgs args) => BasicEvent.Raise(event_token_change);

    protected override void OnDestroyed()
    {
        var a = auth;
        if (a is null) return;
        a.StateChanged -= AuthStateChanged;
        a.TokenChanged -= IdTokenChanged;
        auth = null;
    }
}
