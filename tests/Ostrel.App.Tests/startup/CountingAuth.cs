using System.Collections.Concurrent;
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Startup;

/// <summary>A backend's authentication that notes the frame time of each anonymous sign-in asked for.</summary>
public sealed class CountingAuth(ICloudAuth inner, Func<double> now) : ICloudAuth
{
    private readonly ConcurrentQueue<double> _asked = new();
    private readonly ConcurrentDictionary<EventHandler, EventHandler> _state = new(), _token = new();

    public IReadOnlyList<double> SignInsAskedAt => _asked.ToArray();

    public string AppName => inner.AppName;
    public CloudUser? CurrentUser => inner.CurrentUser;

    // The app only listens to notifications sent by the instance it holds: re-sent as this one.
    public event EventHandler? StateChanged
    {
        add { if (value is not null) inner.StateChanged += _state.GetOrAdd(value, v => (_, e) => v(this, e)); }
        remove { if (value is not null && _state.TryRemove(value, out var h)) inner.StateChanged -= h; }
    }

    public event EventHandler? TokenChanged
    {
        add { if (value is not null) inner.TokenChanged += _token.GetOrAdd(value, v => (_, e) => v(this, e)); }
        remove { if (value is not null && _token.TryRemove(value, out var h)) inner.TokenChanged -= h; }
    }

    public Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        _asked.Enqueue(now());
        return inner.SignInAnonymouslyAsync(cancellationToken);
    }

    public void SignOut() => inner.SignOut();
}
