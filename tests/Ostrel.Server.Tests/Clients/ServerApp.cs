using System.Collections.Concurrent;
using Ostrel.App;
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.Cloud;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.Server.Tests.Clients;

/// <summary>
/// The app's start-up chain on one device against a server: the built-in splash and main scenes on an engine with a
/// manual clock that the backend's time (its request time-outs among it) follows. Time only moves when a test steps
/// it; what the frames set off, and the backend's own work, runs as far as it can before the next one. A reply from
/// the server comes when it comes: the step does not wait for it (no reply wait), so a test waits for it in frames
/// that take no time.
/// </summary>
public sealed class ServerApp : IDisposable
{
    public const string AppVersion = "1.4";

    private readonly ConcurrentQueue<(string Key, string? Payload, double Time)> _heard = new();
    private readonly ClockTimeProvider _time;
    private readonly FrameSync _sync;
    private readonly ConcurrentQueue<(double Time, Task<CloudUser> Task)> _signIns = new();

    /// <summary>Call on the test's thread, which steps the frames.</summary>
    public ServerApp(string deviceFolder, Uri server, TimeSpan requestTimeout)
    {
        Engine = new Engine(Clock);
        AppTypes.Register(Engine);
        Engine.Device.PersistentDataPath = deviceFolder;
        Engine.Device.StreamingAssetsPath = Path.Combine(deviceFolder, "streaming");
        Engine.Device.ApplicationVersion = AppVersion;
        _time = new ClockTimeProvider(Clock);
        Cloud = new ServerCloud(deviceFolder, server, new ServerCloudOptions { Time = _time, RequestTimeout = requestTimeout, ReplyWait = TimeSpan.Zero });
        Cloud.AttachTo(Engine);
        Engine.Cloud.Auth = new NotingAuth(Engine.Cloud.Auth, task => _signIns.Enqueue((Now, task)));
        // The backend's work is waited for too: what a time-out ends completes on sockets and pool threads, which the
        // frames' flow alone does not see in time on a busy machine.
        _sync = new FrameSync(Cloud);
        foreach (var key in new[] { "login", "popup_open" })
        {
            var k = key;
            Engine.Events.Add(k, () => _heard.Enqueue((k, null, Now)));
        }
        Engine.Events.Add<string>("status_update", s => _heard.Enqueue(("status_update", s, Now)));
        Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(StartupScenes.SplashSceneJson(), "splash.json"));
        Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(StartupScenes.MainSceneJson(), "main.json"));
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public ServerCloud Cloud { get; }
    public double Now => Engine.Time.Time;

    /// <summary>The anonymous sign-ins the app asked for: the frame time of each, and the backend's call.</summary>
    public IReadOnlyList<(double Time, Task<CloudUser> Task)> SignIns => _signIns.ToArray();

    public IEnumerable<double> TimesOf(string key, string? payload = null) =>
        _heard.Where(h => h.Key == key && (payload is null || h.Payload == payload)).Select(h => h.Time);

    public IEnumerable<string?> Statuses => _heard.Where(h => h.Key == "status_update").Select(h => h.Payload);

    public PopupBuilder Overlay => Engine.Scenes.LoadedScenes.Single(s => s.BuildIndex == StartupScenes.MainBuildIndex)
        .GetRootObjects().SelectMany(r => r.GetComponentsInChildren<PopupBuilder>(includeInactive: true))
        .First(p => p.id == StartupScenes.OverlayPopupId);

    /// <summary>Opens the app: the splash scene, as the host does.</summary>
    public void Launch()
    {
        Engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
        Step();
    }

    /// <summary>Moves the clock, fires the backend's timers that are due, and steps one frame.</summary>
    public void Step(double dt = 0.1)
    {
        Clock.Advance(dt);
        Settled(_sync.ClockMoved());
        using (_sync.Frame()) Engine.Step();
        Settled(_sync.Settle());
    }

    public void StepFor(double seconds, double dt = 0.1)
    {
        for (int i = 0, n = (int)Math.Round(seconds / dt); i < n; i++) Step(dt);
    }

    /// <summary>Steps frames of <paramref name="dt"/> until the condition holds; with 0 no time passes (a reply on its way).
    /// The wall-clock bound only stops a test that hangs.</summary>
    public void Until(Func<bool> condition, string what, double dt = 0)
    {
        long deadline = Environment.TickCount64 + 20_000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new Xunit.Sdk.XunitException($"Not reached: {what}; statuses {string.Join(", ", Statuses)}; sign-ins "
                + string.Join(", ", SignIns.Select(s => $"{s.Time}:{s.Task.Status}:{s.Task.Exception?.InnerException?.Message}")));
            Step(dt);
        }
    }

    private void Settled(bool settled)
    {
        if (!settled) throw new Xunit.Sdk.XunitException($"The app's workers did not settle: something hangs (running {_sync.Work.Running}, pool queue {ThreadPool.PendingWorkItemCount})");
    }

    public void Dispose()
    {
        _sync.Dispose();
        Engine.Dispose();
        Cloud.Dispose();
    }

    /// <summary>A backend's authentication that notes each anonymous sign-in asked for; notifications are re-sent as its own.</summary>
    private sealed class NotingAuth(ICloudAuth inner, Action<Task<CloudUser>> asked) : ICloudAuth
    {
        private readonly ConcurrentDictionary<EventHandler, EventHandler> _state = new(), _token = new();

        public string AppName => inner.AppName;
        public CloudUser? CurrentUser => inner.CurrentUser;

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
            var task = inner.SignInAnonymouslyAsync(cancellationToken);
            asked(task);
            return task;
        }

        public void SignOut() => inner.SignOut();
    }
}
