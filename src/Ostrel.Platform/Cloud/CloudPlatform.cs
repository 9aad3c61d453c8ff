namespace Ostrel.Platform.Cloud;

/// <summary>
/// The cloud backend as the app sees it: one set of service interfaces per engine (<c>engine.Cloud</c>). The host
/// (the desktop executable, or a test) attaches a backend; until then analytics are only recorded in memory, the
/// network switch only remembers its condition, and asking for another service throws.
/// </summary>
public sealed class CloudPlatform
{
    private ICloudApp? _app;
    private ICloudAuth? _auth;
    private IRealtimeDatabase? _database;
    private ICloudStorage? _storage;
    private IRemoteConfig? _remoteConfig;

    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public INetworkControl Network { get; set; } = new NetworkSwitch();
    /// <summary>How much the backend writes about itself; development scenes turn it up.</summary>
    public CloudLogLevel LogLevel { get; set; } = CloudLogLevel.Info;

    public ICloudApp App { get => _app ?? throw NotAttached(nameof(App)); set => _app = value; }
    public ICloudAuth Auth { get => _auth ?? throw NotAttached(nameof(Auth)); set => _auth = value; }
    public IRealtimeDatabase Database { get => _database ?? throw NotAttached(nameof(Database)); set => _database = value; }
    public ICloudStorage Storage { get => _storage ?? throw NotAttached(nameof(Storage)); set => _storage = value; }
    public IRemoteConfig RemoteConfig { get => _remoteConfig ?? throw NotAttached(nameof(RemoteConfig)); set => _remoteConfig = value; }

    /// <summary>True once a backend (or every service) has been set.</summary>
    public bool IsAttached => _app is not null && _auth is not null && _database is not null && _storage is not null
        && _remoteConfig is not null;

    /// <summary>Takes every service of the backend.</summary>
    public void Attach(ICloudBackend backend)
    {
        App = backend.App;
        Auth = backend.Auth;
        Database = backend.Database;
        Storage = backend.Storage;
        RemoteConfig = backend.RemoteConfig;
        Analytics = backend.Analytics;
        Network = backend.Network;
    }

    private static InvalidOperationException NotAttached(string service) =>
        new($"No cloud backend is attached: {service} is not available");
}
