using Ostrel.Cloud.Embedded;
using Ostrel.Cloud.Remote;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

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
/// (offline, stalled, slow) applies on top, as with the embedded cloud.
/// </summary>
public sealed class ServerCloud : ICloudBackend, IDisposable
{
    private readonly CloudRuntime _rt;
    private readonly ServerConnection _server;
    private readonly ServerDatabase _database;
    private readonly EmbeddedAnalytics _analytics;

    public ServerCloud(string deviceFolder, Uri server, ServerCloudOptions? options = null)
    {
        options ??= new ServerCloudOptions();
        _rt = new CloudRuntime(deviceFolder, cloudFolder: null, options.ForRuntime());
        _server = new ServerConnection(server, _rt, options);
        var feeds = new ServerFeeds(_rt, _server);
        App = new ServerApp(_rt);
        Auth = new ServerAuth(_rt, _server);
        _database = new ServerDatabase(_rt, _server, options);
        Storage = new ServerStorage(_rt, _server);
        RemoteConfig = new EmbeddedRemoteConfig(_rt, feeds.FetchConfigAsync);
        _analytics = new EmbeddedAnalytics(_rt, feeds.UploadEventsAsync);
    }

    /// <summary>The server's base URL.</summary>
    public Uri Server => _server.Base;

    public string DeviceFolder => _rt.DeviceFolder;

    public ICloudApp App { get; }
    public ICloudAuth Auth { get; }
    public IRealtimeDatabase Database => _database;
    public ICloudStorage Storage { get; }
    public IRemoteConfig RemoteConfig { get; }
    public IAnalytics Analytics => _analytics;
    public INetworkControl Network => _rt.Network;

    public InternetReachability Reachability() => _rt.Network.Reachability;

    /// <summary>Gives the engine this backend's services and lets the device's reachability follow the network condition.</summary>
    public void AttachTo(Engine engine)
    {
        engine.Cloud.Attach(this);
        engine.Device.Reachability = Reachability;
    }

    /// <summary>Completes once every event logged so far is stored on the device and, if the server could be reached, sent.</summary>
    public Task FlushAnalyticsAsync() => _analytics.FlushAsync();

    public void Dispose()
    {
        _analytics.Dispose();
        _database.Dispose();
        _rt.Dispose();
        _server.Dispose();
    }
}
