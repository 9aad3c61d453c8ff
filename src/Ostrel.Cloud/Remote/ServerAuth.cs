using System.Net.Http;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Device;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// Anonymous sign-in at the server: the server makes the user id; the user and the refresh token are kept in the
/// device store, so the next run has the same user at once and gets a fresh access token when it first calls.
/// </summary>
internal sealed class ServerAuth : CloudAuth
{
    private readonly ServerConnection _server;
    private readonly CountedLock _signIn;

    public ServerAuth(CloudRuntime rt, ServerConnection server) : base(rt, Kept)
    {
        _server = server;
        _signIn = new CountedLock(rt.Activity);
        server.SignInRefused += OnSignInRefused;
    }

    // A user without a refresh token was signed in elsewhere (another cloud): it cannot be brought back here.
    private static CloudUser? Kept(DeviceStore device) =>
        device.LoadUser() is { } user && device.LoadRefreshToken() is not null ? user : null;

    public override Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default) =>
        Runtime.Run(async token =>
        {
            // A sign-in before this one may be waiting on a server that does not answer: no activity of this call's.
            await _signIn.EnterAsync(token).ConfigureAwait(false);
            try
            {
                lock (Gate)
                {
                    if (User is not null) return User;
                }
                using var response = await _server.SendOkAsync(
                    () => new HttpRequestMessage(HttpMethod.Post, _server.Url("v1/auth/anonymous")) { Content = ServerConnection.JsonText("{}") },
                    authorized: false, token).ConfigureAwait(false);
                var reply = await ServerConnection.ReadJsonAsync<ServerConnection.TokenReply>(response, token).ConfigureAwait(false);
                var user = new CloudUser(reply.userId, ProviderId: CloudUser.AnonymousProvider);
                Runtime.Device.SaveRefreshToken(reply.refreshToken);
                Runtime.Device.SaveUser(user);
                _server.SetAccess(reply.token, reply.expiresIn);
                lock (Gate) User = user;
                Changed();
                return user;
            }
            finally { _signIn.Exit(); }
        }, cancellationToken);

    protected override void Forget(DeviceStore device)
    {
        device.SaveUser(null);
        device.SaveRefreshToken(null);
    }

    protected override void SignedOut() => _server.InvalidateAccess();

    private void OnSignInRefused()
    {
        Runtime.Log("The server no longer accepts this device's sign-in; the user is signed out");
        SignOut();
    }
}
