using Ostrel.Cloud.Embedded;
using Ostrel.Cloud.Remote;

namespace Ostrel.Cloud;

/// <summary>
/// The cloud backend of one device, reaching a cloud server over HTTP. The device side (installation id, signed-in
/// user and refresh token, remote configuration fetched and in force, analytics not yet sent, kept database
/// values) lives in the device folder as with the embedded cloud; everything else is the server's.
/// <code>
/// using var cloud = new ServerCloud(dataFolder, new Uri("http://127.0.0.1:5080"));
/// cloud.AttachTo(engine);
/// </code>
/// Calls complete, and notifications arrive, on thread-pool threads. No reply (server down, connection refused,
/// a request that hangs past its time-out) faults with the network error code 19; the simulated network condition
/// (offline, stalled, slow) applies on top, as with the embedded cloud. With a <see cref="ClockTimeProvider"/> as its
/// time, a host steps it as it does the embedded cloud (<see cref="FrameSync"/>).
/// </summary>
public sealed class ServerCloud : CloudBackend
{
    private readonly ServerConnection _server;

    public ServerCloud(string deviceFolder, Uri server, ServerCloudOptions? options = null)
        : this(new CloudRuntime(deviceFolder, cloudFolder: null, options ??= new ServerCloudOptions(), "ServerCloud"), server, options)
    {
    }

    private ServerCloud(CloudRuntime rt, Uri server, ServerCloudOptions options)
        : this(rt, new ServerConnection(server, rt, options), options)
    {
    }

    private ServerCloud(CloudRuntime rt, ServerConnection server, ServerCloudOptions options)
        : base(rt, Open(rt, server, options)) => _server = server;

    private static Services Open(CloudRuntime rt, ServerConnection server, ServerCloudOptions options)
    {
        var feeds = new ServerFeeds(rt, server);
        return new Services(new ServerApp(rt), new ServerAuth(rt, server), new ServerDatabase(rt, server, options),
            new ServerStorage(rt, server), new EmbeddedRemoteConfig(rt, feeds.FetchConfigAsync), new EmbeddedAnalytics(rt, feeds.UploadEventsAsync));
    }

    /// <summary>The server's base URL.</summary>
    public Uri Server => _server.Base;

    private protected override void Closed() => _server.Dispose();
}
