using Ostrel.Cloud.Device;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>
/// Anonymous authentication of one device, whichever cloud signs it in: the signed-in user, kept in the device
/// store so that a later run has it at once, and the state and token notifications.
/// </summary>
internal abstract class CloudAuth : ICloudAuth
{
    private readonly Subscribers _state;
    private readonly Subscribers _token;

    /// <param name="kept">The user a new run starts with, from the device store.</param>
    protected CloudAuth(CloudRuntime rt, Func<DeviceStore, CloudUser?> kept)
    {
        Runtime = rt;
        _state = new Subscribers(rt.LogCallbackError, rt.Activity);
        _token = new Subscribers(rt.LogCallbackError, rt.Activity);
        try { User = kept(rt.Device); }
        catch (CloudException e) { rt.Log("The signed-in user could not be read: " + e.Message); }
    }

    protected CloudRuntime Runtime { get; }

    /// <summary>Guards <see cref="User"/>.</summary>
    protected object Gate { get; } = new();

    /// <summary>The signed-in user; read and written under <see cref="Gate"/>.</summary>
    protected CloudUser? User { get; set; }

    public string AppName => Runtime.Options.AppName;

    public CloudUser? CurrentUser
    {
        get { lock (Gate) return User; }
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

    public abstract Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default);

    public void SignOut()
    {
        lock (Gate)
        {
            if (User is null) return;
            User = null;
            try { Forget(Runtime.Device); }
            catch (Exception e) when (e is CloudException or OperationCanceledException) { Runtime.Log("Sign-out was not stored: " + e.Message); }
        }
        SignedOut();
        Changed();
    }

    /// <summary>Takes the signed-in user off the device.</summary>
    protected virtual void Forget(DeviceStore device) => device.SaveUser(null);

    /// <summary>What follows a sign-out before its notifications.</summary>
    protected virtual void SignedOut() { }

    /// <summary>Tells the subscribers that the user changed: its state and its token.</summary>
    protected void Changed()
    {
        _state.Notify(this);
        _token.Notify(this);
    }
}
