using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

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
/// then moves the clock, calls <see cref="ClockTimeProvider.Sync"/> and waits with <see cref="WaitUntilSettled"/>.
/// </summary>
public sealed class EmbeddedCloud : ICloudBackend, IDisposable
{
    private readonly CloudRuntime _rt;
    private readonly EmbeddedDatabase _database;
    private readonly EmbeddedAnalytics _analytics;

    public EmbeddedCloud(string deviceFolder, string cloudFolder, EmbeddedCloudOptions? options = null)
    {
        _rt = new CloudRuntime(deviceFolder, cloudFolder, options ?? new EmbeddedCloudOptions());
        App = new EmbeddedApp(_rt);
        Auth = new EmbeddedAuth(_rt);
        _database = new EmbeddedDatabase(_rt);
        Storage = new EmbeddedStorage(_rt);
        RemoteConfig = new EmbeddedRemoteConfig(_rt);
        _analytics = new EmbeddedAnalytics(_rt);
    }

    /// <summary>The device's folder (its data folder); the backend keeps <c>cloud-device.db</c> there.</summary>
    public string DeviceFolder => _rt.DeviceFolder;

    /// <summary>The shared cloud folder.</summary>
    public string CloudFolder => _rt.CloudFolderPath!;

    public ICloudApp App { get; }
    public ICloudAuth Auth { get; }
    public IRealtimeDatabase Database => _database;
    public ICloudStorage Storage { get; }
    public IRemoteConfig RemoteConfig { get; }
    public IAnalytics Analytics => _analytics;
    public INetworkControl Network => _rt.Network;

    /// <summary>The backend's time source, as given in its options.</summary>
    public TimeProvider Time => _rt.Time;

    /// <summary>What the device reports as internet reachability: none while offline.</summary>
    public InternetReachability Reachability() => _rt.Network.Reachability;

    /// <summary>Gives the engine this backend's services and lets the device's reachability follow the network condition.</summary>
    public void AttachTo(Engine engine)
    {
        engine.Cloud.Attach(this);
        engine.Device.Reachability = Reachability;
    }

    /// <summary>Looks for what other processes wrote to the cloud now, instead of at the next poll; listeners whose
    /// values changed hear it as they would from the poll. <see cref="WaitUntilSettled"/> waits for the look.</summary>
    public void LookForChanges() => _database.LookForChanges();

    /// <summary>Completes once every analytics event logged so far is stored on the device and, if the network lets it, in the cloud.</summary>
    public Task FlushAnalyticsAsync() => _rt.Counted(_analytics.FlushAsync);

    /// <summary>
    /// True when nothing of this backend can go on by itself: every call has completed (and what continues where
    /// it completes has run) or waits on the network for time to move or the condition to change, and every
    /// callback has run. A host that drives the backend's time (<see cref="ClockTimeProvider"/>) moves time on only then.
    /// </summary>
    public bool IsSettled => _rt.Activity.Count == 0;

    /// <summary>Blocks until <see cref="IsSettled"/>; false when <paramref name="bound"/> passed first (a backend that hangs).</summary>
    public bool WaitUntilSettled(TimeSpan bound) => _rt.Activity.WaitIdle(bound);

    /// <summary>Cancels what is still running (its tasks end cancelled), keeps unsent analytics on the device, closes the files.</summary>
    public void Dispose()
    {
        _analytics.Dispose();
        _database.Dispose();
        _rt.Dispose();
    }
}
