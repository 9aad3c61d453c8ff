using Microsoft.Extensions.Time.Testing;
using Ostrel.Cloud;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.Server.Tests.Clients;

/// <summary>
/// A host on frame time (the headless or stepped viewer) with its backend on a server: the backend's time follows
/// the host's clock, and the host moves it on only once the backend has done what it can. A reply that comes lands
/// before the next frame however long the server took; one that does not come stops holding the host after the reply
/// wait, and the call ends when its time-out has passed on frame time.
/// </summary>
/// The tests stay on their one thread (no await): the frames' flow, whose work is waited for, is that thread's.
public sealed class SteppedHostTests : IDisposable
{
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan ReplyWait = TimeSpan.FromSeconds(10);

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-stepped-").FullName;
    private readonly ManualClock _clock = new();
    private readonly FakeTimeProvider _serverTime = new(DateTimeOffset.UtcNow);
    private RunningServer? _server;
    private SilentEndpoint? _silent;
    private ServerCloud? _cloud;
    private FrameSync? _sync;

    public void Dispose()
    {
        _sync?.Dispose();
        _cloud?.Dispose();
        _silent?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (_server is not null)
        {
            _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            RunningServer.DeleteFolder(_server.Folder);
        }
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    // the condition; the frame time the simulated network adds before the request goes out
    [InlineData(NetworkCondition.Online, 0.0)]
    [InlineData(NetworkCondition.Slow, 1.5)]
    public void Reply_LandsBeforeTheNextFrame_OnceTheNetworksFrameTimeHasPassed(NetworkCondition condition, double latency)
    {
        _server = OutsideTheFrames(() => RunningServer.StartAsync());
        var (cloud, sync) = Open(_server.Url, condition);

        // Asked in a frame, which the host settles before it moves time on.
        var signIn = cloud.Auth.SignInAnonymouslyAsync();
        Assert.True(sync.Settle());
        if (latency > 0)
        {
            Assert.False(signIn.IsCompleted);
            Move(latency - 0.1);
            Assert.False(signIn.IsCompleted);
            Move(0.1);
        }

        // No frame time passed while the server answered: the reply is in as the host's settle returns.
        Assert.Equal(TaskStatus.RanToCompletion, signIn.Status);
        Assert.Equal(Assert.Single(_server.Context.Cloud.Users()), cloud.Auth.CurrentUser);
        Assert.True(cloud.IsSettled);
    }

    [Fact]
    public void Reply_ThatDoesNotCome_HoldsTheHostForTheReplyWait_AndTheCallFailsWhenItsTimeOutHasPassedOnFrameTime()
    {
        _silent = new SilentEndpoint();
        var (cloud, sync) = Open(_silent.Url, NetworkCondition.Online);

        var signIn = cloud.Auth.SignInAnonymouslyAsync();
        Assert.StartsWith("POST /v1/auth/anonymous ", OutsideTheFrames(() => _silent.NextRequestAsync()));
        _serverTime.Advance(ReplyWait - TimeSpan.FromMilliseconds(1));
        Assert.False(cloud.IsSettled);
        _serverTime.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(sync.Settle());
        Assert.False(signIn.IsCompleted);

        Move(RequestTimeout.TotalSeconds - 0.1);
        Assert.False(signIn.IsCompleted);
        Move(0.1);
        var failed = Assert.IsType<CloudException>(signIn.Exception!.InnerException);
        Assert.Equal(CloudErrorCode.NetworkRequestFailed, failed.ErrorCode);
        Assert.True(cloud.IsSettled);
    }

    public static TheoryData<string> Listens => new()
    {
        "listened to online",
        "listened to on a slow network",
        "back online after a change made while offline",
        "back online with nothing changed",
    };

    [Theory]
    [MemberData(nameof(Listens))]
    public void Listener_HasTheServersValue_BeforeTheNextFrame(string listen)
    {
        // No keep-alive within the run: what the host waits for is the server's own word.
        _server = OutsideTheFrames(() => RunningServer.StartAsync(adjust: s => s with { StreamHeartbeat = TimeSpan.FromHours(1) }));
        _server.Context.Cloud.WriteJson("manifest/version", "1");
        var (cloud, sync) = Open(_server.Url, NetworkCondition.Online);
        cloud.Auth.SignInAnonymouslyAsync();
        Assert.True(sync.Settle());
        var heard = new List<string?>();
        void Heard(object? _, ValueChangedEventArgs e)
        {
            lock (heard) heard.Add(e.Snapshot?.RawJson ?? "error");
        }

        if (listen == "listened to on a slow network")
        {
            cloud.Network.Condition = NetworkCondition.Slow;
            cloud.Database.Reference("manifest/version").ValueChanged += Heard;
            Assert.True(sync.Settle());
            Assert.Empty(heard);
            Move(1.5);
            Assert.Equal(["1"], heard);
            return;
        }
        cloud.Database.Reference("manifest/version").ValueChanged += Heard;
        Assert.True(sync.Settle());
        Assert.Equal(["1"], heard);
        if (listen == "listened to online") return;

        cloud.Network.Condition = NetworkCondition.Offline;
        Assert.True(sync.Settle());
        bool changed = listen == "back online after a change made while offline";
        if (changed) _server.Context.Cloud.WriteJson("manifest/version", "2");
        // The stream resumes from the last change it saw: the server sends what was missed, or that nothing was.
        cloud.Network.Condition = NetworkCondition.Online;
        Assert.True(sync.Settle());
        Assert.Equal(changed ? ["1", "2"] : ["1"], heard);
    }

    public static TheoryData<string> StreamEnds => new()
    {
        "the reply wait passes",
        "the listener goes",
        "the network goes offline",
        "the backend closes",
    };

    [Theory]
    [MemberData(nameof(StreamEnds))]
    public void Stream_ToAServerThatDoesNotAnswer_HoldsTheHostNoLongerThanTheReplyWait(string end)
    {
        // Signed in at a server that answered; the stream meets one that does not.
        SignInAtAnAnsweringServer();
        _silent = new SilentEndpoint();
        var (cloud, sync) = Open(_silent.Url, NetworkCondition.Online);
        EventHandler<ValueChangedEventArgs> heard = (_, _) => { };
        var reference = cloud.Database.Reference("manifest/version");
        reference.ValueChanged += heard;
        Assert.StartsWith("POST /v1/auth/refresh ", OutsideTheFrames(() => _silent.NextRequestAsync()));
        Assert.False(cloud.IsSettled);

        switch (end)
        {
            case "the reply wait passes":
                _serverTime.Advance(ReplyWait - TimeSpan.FromMilliseconds(1));
                Assert.False(cloud.IsSettled);
                _serverTime.Advance(TimeSpan.FromMilliseconds(1));
                break;
            case "the listener goes": reference.ValueChanged -= heard; break;
            case "the network goes offline": cloud.Network.Condition = NetworkCondition.Offline; break;
            default: cloud.Dispose(); break;
        }
        Assert.True(sync.Settle());
        Assert.True(cloud.IsSettled);
    }

    private (ServerCloud Cloud, FrameSync Sync) Open(Uri server, NetworkCondition condition)
    {
        _cloud = new ServerCloud(Path.Combine(_root, "phone"), server, new ServerCloudOptions
        {
            Time = new ClockTimeProvider(_clock),
            ServerTime = _serverTime,
            RequestTimeout = RequestTimeout,
            ReplyWait = ReplyWait,
            InitialCondition = condition,
        });
        _sync = new FrameSync(_cloud);
        return (_cloud, _sync);
    }

    private void SignInAtAnAnsweringServer()
    {
        var answering = OutsideTheFrames(() => RunningServer.StartAsync());
        try
        {
            using var first = new ServerCloud(Path.Combine(_root, "phone"), answering.Url);
            OutsideTheFrames(() => first.Auth.SignInAnonymouslyAsync());
        }
        finally
        {
            answering.DisposeAsync().AsTask().GetAwaiter().GetResult();
            RunningServer.DeleteFolder(answering.Folder);
        }
    }

    /// <summary>The host's step: the clock moves, the backend's timers that are due fire, and it settles.</summary>
    private void Move(double seconds)
    {
        _clock.Advance(seconds);
        Assert.True(_sync!.ClockMoved());
    }

    /// <summary>Runs outside the frames' flow, so that its own work is not the host's to wait for.</summary>
    private static T OutsideTheFrames<T>(Func<Task<T>> work)
    {
        Task<T> running;
        using (ExecutionContext.SuppressFlow()) running = Task.Run(work);
        return running.GetAwaiter().GetResult();
    }
}
