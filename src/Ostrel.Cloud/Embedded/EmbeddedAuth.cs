/*
 * Keeps the current user in memory under _gate and copies each change of it to the device store.
 * The constructor loads the stored user, signing in creates one on the thread pool, and signing
 * out clears it on the caller's thread. Both changes notify the state subscribers and then the
 * token subscribers, after the lock is released.
 */
using System.Security.Cryptography;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// Anonymous authentication. The signed-in user is kept in the device store, so a later run (a new backend on the
/// same device folder) has it at once; signing in registers a new user in the cloud.
/// </summary>
internal sealed class EmbeddedAuth : ICloudAuth
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly CloudRuntime _rt;
    private readonly object _gate = new();
    private readonly Subscribers _state;
    private readonly Subscribers _token;
    private CloudUser? _user;

    public EmbeddedAuth(CloudRuntime rt)
    {
        _rt = rt;
        _state = new Subscribers(rt.LogCallbackError, rt.Activity);
        _token = new Subscribers(rt.LogCallbackError, rt.Activity);
        // An unreadable store leaves _user null, so the object starts signed out and the next
        // sign-in registers a new user.
        try { _user = rt.Device.LoadUser(); }
        catch (CloudException e) { rt.Log("The signed-in user could not be read: " + e.Message); }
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
        _rt.Run(token =>
        {
            CloudUser user;
            lock (_gate)
            {
                // Check and creation share one lock, so of two sign-ins at once the second gets
                // the first one's user and raises no events.
                if (_user is not null) return Task.FromResult(_user);
                user = new CloudUser(RandomNumberGenerator.GetString(IdAlphabet, 28), ProviderId: CloudUser.AnonymousProvider);
                // _user is set last: if registering or saving throws, the call fails and
                // CurrentUser stays null.
                _rt.Cloud.AddUser(user, _rt.Time.GetUtcNow());
                _rt.Device.SaveUser(user);
                _user = user;
            }
            _state.Notify(this);
            _token.Notify(this);
            return Task.FromResult(user);
        }, cancellationToken);

    public void SignOut()
    {
        lock (_gate)
        {
            if (_user is null) return;
            _user = null;
            // The user is already gone from memory, so a store failure is logged and the events
            // still go out.
            try { _rt.Device.SaveUser(null); }
            catch (Exception e) when (e is CloudException or OperationCanceledException) { _rt.Log("Sign-out was not stored: " + e.Message); }
        }
        _state.Notify(this);
        _token.Notify(this);
    }
}
