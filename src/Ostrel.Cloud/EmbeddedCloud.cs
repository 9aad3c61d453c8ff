using Ostrel.Cloud.Embedded;

namespace Ostrel.Cloud;

/// <summary>
/// The cloud backend hosted in this process, for one device. The device side (installation id, signed-in user,
/// remote configuration fetched and in force, analytics not yet uploaded) lives in the device folder; the cloud
/// side (database, storage, remote configuration values, users, events) in the cloud folder, which any number
/// of devices (backends with other device folders, in this or another process) share.
/// <code>
/// using var cloud = new EmbeddedCloud(dataFolder, cloudFolder);
/// cloud.AttachTo(engine);                        // engine.Cloud.* and engine.Device.Reachability
/// cloud.Network.Condition = NetworkCondition.Offline;
/// </code>
/// Calls complete, and notifications arrive, on thread-pool threads, never inline on the caller's thread;
/// listeners and progress callbacks run in the execution context of the flow that registered or called them.
/// With a <see cref="ClockTimeProvider"/> as its time, the backend's latencies follow a manual clock; the host
/// then moves the clock, calls <see cref="ClockTimeProvider.Sync"/> and waits with <see cref="CloudBackend.WaitUntilSettled"/>.
/// </summary>
public sealed class EmbeddedCloud : CloudBackend
{
    public EmbeddedCloud(string deviceFolder, string cloudFolder, EmbeddedCloudOptions? options = null)
        : this(new CloudRuntime(deviceFolder, cloudFolder, options ??= new EmbeddedCloudOptions(), "EmbeddedCloud"), options)
    {
    }

    private EmbeddedCloud(CloudRuntime rt, EmbeddedCloudOptions options)
        : this(rt, new EmbeddedDatabase(rt, options.PollInterval))
    {
    }

    private EmbeddedCloud(CloudRuntime rt, EmbeddedDatabase database)
        : base(rt, new Services(new EmbeddedApp(rt), new EmbeddedAuth(rt), database,
            new EmbeddedStorage(rt), new EmbeddedRemoteConfig(rt), new EmbeddedAnalytics(rt)))
    {
        _database = database;
    }

    private readonly EmbeddedDatabase _database;

    /// <summary>The shared cloud folder.</summary>
    public string CloudFolder => Runtime.CloudFolderPath!;

    /// <summary>Looks for what other processes wrote to the cloud now, instead of at the next poll; listeners whose
    /// values changed hear it as they would from the poll. <see cref="CloudBackend.WaitUntilSettled"/> waits for the look.</summary>
    public void LookForChanges() => _database.LookForChanges();
}
