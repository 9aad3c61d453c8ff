/*
 * Checks that sign-in is announced and handed over once however many threads report it, and that
 * prompt answers and sign-in failures lead to the right reaction. AuthTests works on AuthManager
 * and the BackendAuthSingleton wrapper directly in a bare world, calling their handlers itself
 * with a FakeAuth in place of the backend. SignInFailureTests instead launches the whole start-up,
 * lets it reach the anonymous sign-in and makes that fail in three ways.
 */
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Tests.Startup;

public sealed class AuthTests : IDisposable
{
    private readonly AppWorld _w = new();

    public void Dispose() => _w.Dispose();

    private AuthManager NewAuthManager()
    {
        // One frame is stepped before the component is handed out, so tests meet it after its
        // first frame.
        var auth = _w.Object("auth").AddComponent<AuthManager>();
        _w.Step();
        return auth;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void AuthStateChanged_SameUserOnSeveralThreadsAtOnce_RaisesLoginOnce(int threads)
    {
        var fake = new FakeAuth { CurrentUser = new CloudUser("u1", ProviderId: CloudUser.AnonymousProvider) };
        int logins = 0;
        // Registered once, outside the loop: adding it in every run would count one login several
        // times. Racing threads may call it, hence the interlocked increment.
        _w.Engine.Events.Add("login", () => Interlocked.Increment(ref logins));

        // A race shows up only now and then, so it is repeated 200 times, with a new wrapper each
        // time because one that has already seen the user would raise nothing.
        for (int run = 0; run < 200; run++)
        {
            var wrapper = _w.Engine.SharedData.Create<BackendAuthSingleton>();
            wrapper.auth = fake;
            logins = 0;
            using var start = new Barrier(threads);
            // The barrier holds every thread until all have arrived, so the calls overlap as
            // closely as possible. Joining them afterwards makes the count final before it is
            // read.
            var racers = Enumerable.Range(0, threads)
                .Select(_ => new Thread(() => { start.SignalAndWait(); wrapper.AuthStateChanged(fake, EventArgs.Empty); }))
                .ToList();
            racers.ForEach(t => t.Start());
            racers.ForEach(t => t.Join());
            Assert.Equal(1, logins);
            _w.Engine.Destroy(wrapper);
        }
    }

    [Fact]
    public void AuthStateChanged_SignOutThenSignIn_RaisesLoginForEachSignIn()
    {
        var fake = new FakeAuth();
        int logins = 0;
        _w.Engine.Events.Add("login", () => logins++);
        var wrapper = _w.Engine.SharedData.Create<BackendAuthSingleton>();
        wrapper.auth = fake;

        // The two "u1" entries are separate objects, so a new object for the same user must not
        // count as a new sign-in. Logins after each step: none, 1, still 1, still 1 after the
        // sign-out, then 2 for "u2".
        var steps = new CloudUser?[] { null, new("u1"), new("u1"), null, new("u2") };
        var seen = new List<int>();
        foreach (var user in steps)
        {
            fake.CurrentUser = user;
            wrapper.AuthStateChanged(fake, EventArgs.Empty);
            seen.Add(logins);
        }
        Assert.Equal([0, 1, 1, 1, 2], seen);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void OnSignIn_LoginOnSeveralThreadsAtOnce_HandsOverOnce(int threads)
    {
        for (int run = 0; run < 100; run++)
        {
            var auth = NewAuthManager();
            using var start = new Barrier(threads);
            var racers = Enumerable.Range(0, threads)
                .Select(_ => new Thread(() => { start.SignalAndWait(); auth.OnSignIn(); }))
                .ToList();
            racers.ForEach(t => t.Start());
            racers.ForEach(t => t.Join());
            // The hand-over is queued on the dispatcher and not run by the racing threads, so it
            // is counted before the next frame empties the queue. A second entry would mean that
            // two threads got through.
            Assert.Equal(1, _w.Engine.Dispatcher.Pending);
            _w.Step();
            auth.SceneObject.Destroy();
        }
    }

    [Theory]
    [InlineData(false, "badinternet_tryagain", null, 0)]
    [InlineData(true, "badinternet_tryagain", null, 1)]
    [InlineData(true, "badinternet_cancel", "No prompt handle for cancel", 0)]
    [InlineData(true, "foo_bar", "No prompt handle for foo", 0)]
    public void HandlePromptResponse_ActsOnlyOnItsOwnIds(bool ownId, string kindAndButton, string? warning, int signIns)
    {
        var auth = NewAuthManager();
        var fake = new FakeAuth();
        BackendAuthSingleton.Instance.auth = fake;
        // A response reads owner, kind and button joined by underscores. Only the manager's own id
        // may act: the same "badinternet_tryagain" under another id starts no sign-in and logs
        // nothing. An unknown button is warned about by its own name ("cancel"), an unknown kind
        // by the kind ("foo").
        string owner = ownId ? auth.PromptId : ResponseId.NewInstanceId();

        auth.HandlePromptResponse(owner + "_" + kindAndButton);
        // Any sign-in the response set off has ended its worker before these frames end.
        _w.Frames.Settle();

        Assert.Equal(signIns, fake.SignIns);
        Assert.Equal(warning is null ? [] : [$"!![AuthManager(auth)] {warning}"], _w.Log.Lines);
    }

    [Fact]
    public void PromptId_IsAGuidWithoutUnderscores()
    {
        // Underscores separate the parts of a prompt response, so one inside the id would blur
        // where the id ends.
        var id = NewAuthManager().PromptId;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
    }

    [Fact]
    public void Destroyed_DestroysTheWrapper_WhichLeavesTheBackendsNotifications()
    {
        var auth = NewAuthManager();
        // The wrapper is kept in a variable because Instance gives a different one once this one
        // has been destroyed, as the last check shows.
        var wrapper = BackendAuthSingleton.Instance;
        var fake = new FakeAuth();
        _w.Engine.Cloud.Auth = fake;
        wrapper.InitializeAuth();
        Assert.True(fake.HasHandlers);

        auth.SceneObject.Destroy();
        _w.Step();
        Assert.False(fake.HasHandlers);
        Assert.False(wrapper.IsAlive());
        Assert.NotSame(wrapper, BackendAuthSingleton.Instance);
    }
}

public sealed class SignInFailureTests : IDisposable
{
    private readonly InstallFolders _folders = new();
    private readonly StartupWorld _w;

    public SignInFailureTests() => _w = new StartupWorld(_folders);

    public void Dispose()
    {
        // The world was built on these folders, so it is closed before they are removed.
        _w.Dispose();
        _folders.Dispose();
    }

    // Completes on a pool thread, as the backend's tasks do.
    private static Task<CloudUser> FaultsLater(Exception e) => Task.Run(new Func<CloudUser>(() => throw e));

    public enum Failure { BackendCode17, NotABackendException, Cancelled }

    [Theory]
    [InlineData(Failure.BackendCode17, "AuthError[17]", "[AuthManager(GeneralInit)] AuthError[17]")]
    [InlineData(Failure.NotABackendException, "UNKNOWN ERROR\nWe're working on it", "[AuthManager()] Sign-in failed without a backend exception")]
    [InlineData(Failure.Cancelled, null, null)]
    public void SignInFails_ReportsByKind_AndWaits(Failure failure, string? status, string? error)
    {
        // The first two failures arrive later from a pool thread, while the cancelled task is
        // already over when it is returned. Cancellation must leave no trace, so its expected
        // status and error are both null.
        var fake = new FakeAuth
        {
            SignIn = failure switch
            {
                Failure.BackendCode17 => () => FaultsLater(new CloudException(17, "refused")),
                Failure.NotABackendException => () => FaultsLater(new InvalidOperationException("broken")),
                _ => () => Task.FromCanceled<CloudUser>(new CancellationToken(canceled: true)),
            },
        };
        _w.Engine.Cloud.Auth = fake;
        _w.LaunchToFetch();
        _w.Until(() => fake.SignIns > 0, "anonymous sign-in starts", dt: 0.1);
        // The failure comes back on a pool thread of the fake's own: frames that take no time until it is shown.
        if (status is not null) _w.Until(() => _w.Statuses.Any(), "the failure is shown");
        _w.Settle();

        Assert.Equal(status is null ? [] : [status], _w.Statuses);
        Assert.Equal(error is null ? [] : [error], _w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line));
        Assert.False(_w.HasHeard("popup_open"));
        // Three more seconds of frames show that nothing retries by itself: the sign-in count
        // stays at 1.
        _w.StepFor(3.0);
        _w.Settle();
        Assert.Equal(1, fake.SignIns);
    }
}
