/*
 * Holds the current anonymous user and moves it between memory, the device store and the server
 * connection. The constructor restores a kept user, SignInAnonymouslyAsync asks the server for one
 * only when there is none, and SignOut clears it, also when the connection reports a refused
 * refresh token. _gate guards _user, while _signIn lets one sign-in run at a time. Listeners are
 * notified after the change, outside _gate.
 */
using System.Net.Http;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// Anonymous sign-in at the server: the server makes the user id; the user and the refresh token are kept in the
/// device store, so the next run has the same user at once and gets a fresh access token when it first calls.
/// </summary>
internal sealed class ServerAuth : ICloudAuth
{
    private readonly CloudRuntime _rt;
    private readonly ServerConnection _server;
    private readonly object _gate = new();
    private readonly SemaphoreSlim _signIn = new(1, 1);
    private readonly Subscribers _state;
    private readonly Subscribers _token;
    private CloudUser? _user;

    public ServerAuth(CloudRuntime rt, ServerConnection server)
    {
        _rt = rt;
        _server = server;
        _state = new Subscribers(rt.LogCallbackError, rt.Activity);
        _token = new Subscribers(rt.LogCallbackError, rt.Activity);
        try
        {
            // A user without a refresh token was signed in elsewhere (another cloud): it cannot be brought back here.
            var user = rt.Device.LoadUser();
            _user = user is not null && rt.Device.LoadRefreshToken() is not null ? user : null;
        }
        catch (CloudException e) { rt.Log("The signed-in user could not be read: " + e.Message); }
        server.SignInRefused += OnSignInRefused;
    }

    public string AppName => _rt.Options.AppName;

    public CloudUser? CurrentUser
    {
        get { lock (_gate) return _user; }
    }

    public event EventHandler? StateChanged
    {
        add => _state.Add(value, this);
        remove => _state.Remove(value);
    }

    public event EventHandler? TokenChanged
    {
        add => _token.Add(value, this);
        remove => _token.Remove(value);
    }

    public Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default) =>
        _rt.Run(async token =>
        {
            // Two calls at once would otherwise each create a user at the server; the second waits
            // here and then finds the first one's user below.
            await _signIn.WaitAsync(token).ConfigureAwait(false);
            try
            {
                lock (_gate)
                {
                    if (_user is not null) return _user;
                }
                using var response = await _server.SendOkAsync(
                    () => new HttpRequestMessage(HttpMethod.Post, _server.Url("v1/auth/anonymous")) { Content = ServerConnection.JsonText("{}") },
                    authorized: false, token).ConfigureAwait(false);
                var reply = await ServerConnection.ReadJsonAsync<ServerConnection.TokenReply>(response, token).ConfigureAwait(false);
                var user = new CloudUser(reply.userId, ProviderId: CloudUser.AnonymousProvider);
                // Both writes come before _user is set: if either throws, the call fails with
                // nobody signed in and no event raised. The access token is also in place before
                // the handlers run.
                _rt.Device.SaveRefreshToken(reply.refreshToken);
                _rt.Device.SaveUser(user);
                _server.SetAccess(reply.token, reply.expiresIn);
                lock (_gate) _user = user;
                _state.Notify(this);
                _token.Notify(this);
                return user;
            }
            finally { _signIn.Release(); }
        }, cancellationToken);

    public void SignOut()
    {
        lock (_gate)
        {
            // A repeated sign-out ends here, so it raises no second pair of events.
            if (_user is null) return;
            _user = null;
            try
            {
                // A failed write is only logged: the user is still signed out in memory, but what
                // stayed in the store may be restored at the next start.
                _rt.Device.SaveUser(null);
                _rt.Device.SaveRefreshToken(null);
            }
            catch (Exception e) when (e is CloudException or OperationCanceledException) { _rt.Log("Sign-out was not stored: " + e.Message); }
        }
        _server.InvalidateAccess();
        _state.Notify(this);
        _token.Notify(this);
    }

    /// <summary>
    /// Runs inside AccessTokenAsync while it holds its refresh lock, so nothing on this path may
    /// wait for a new access token; SignOut only clears the old one.
    /// </summary>
    private void OnSignInRefused()
    {
        _rt.Log("The server no longer accepts this device's sign-in; the user is signed out");
        SignOut();
    }
}
