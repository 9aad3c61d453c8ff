/*
 * Stands in for the backend's authentication: a test sets the user and the sign-in outcome and
 * reads back how often sign-in was asked for. It never raises its events, so tests call the
 * listener's handler themselves.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Startup;

/// <summary>An authentication whose user and sign-in outcome a test sets.</summary>
public sealed class FakeAuth : ICloudAuth
{
    /// <summary>
    /// Sign-ins may be asked for off the test's thread, hence the interlocked write and volatile
    /// read.
    /// </summary>
    private int _signIns;

    public string AppName => "ostrel";
    public CloudUser? CurrentUser { get; set; }
    /// <summary>
    /// By default the task never completes, so a sign-in stays pending unless the test sets an
    /// outcome.
    /// </summary>
    public Func<Task<CloudUser>> SignIn { get; set; } = () => new TaskCompletionSource<CloudUser>().Task;
    public int SignIns => Volatile.Read(ref _signIns);

    public event EventHandler? StateChanged;
    public event EventHandler? TokenChanged;

    public Task<CloudUser> SignInAnonymouslyAsync(CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref _signIns);
        return SignIn();
    }

    public void SignOut() => CurrentUser = null;

    public bool HasHandlers => StateChanged is not null && TokenChanged is not null;
}
