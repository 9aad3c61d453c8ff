using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;

namespace Ostrel.Cloud;

/// <summary>
/// What every backend of one device is to its host, whichever cloud it reaches: its services, the simulated
/// network, the device's reachability, and whether anything of it can still go on by itself, so that a host on a
/// manual clock (<see cref="FrameSync"/>) moves time on only once it cannot.
/// </summary>
public abstract class CloudBackend : ICloudBackend, IDisposable
{
    private readonly CloudDatabase _database;
    private readonly EmbeddedAnalytics _analytics;

    private protected CloudBackend(CloudRuntime runtime, Services services)
    {
        Runtime = runtime;
        (App, Auth, _database, Storage, RemoteConfig, _analytics) = services;
    }

    /// <summary>The services of one backend, made on its runtime in this order.</summary>
    private protected readonly record struct Services(ICloudApp App, ICloudAuth Auth, CloudDatabase Database,
        ICloudStorage Storage, IRemoteConfig RemoteConfig, EmbeddedAnalytics Analytics);

    private protected CloudRuntime Runtime { get; }

    /// <summary>The device's folder (its data folder); the backend keeps <c>cloud-device.db</c> there.</summary>
    public string DeviceFolder => Runtime.DeviceFolder;

    public ICloudApp App { get; }
    public ICloudAuth Auth { get; }
    public IRealtimeDatabase Database => _database;
    public ICloudStorage Storage { get; }
    public IRemoteConfig RemoteConfig { get; }
    public IAnalytics Analytics => _analytics;
    public INetworkControl Network => Runtime.Network;

    /// <summary>The backend's time source, as given in its options.</summary>
    public TimeProvider Time => Runtime.Time;

    /// <summary>What the device reports as internet reachability: none while offline.</summary>
    public InternetReachability Reachability() => Runtime.Network.Reachability;

    /// <summary>Gives the engine this backend's services and lets the device's reachability follow the network condition.</summary>
    public void AttachTo(Engine engine)
    {
        engine.Cloud.Attach(this);
        engine.Device.Reachability = Reachability;
    }

    /// <summary>Completes once every analytics event logged so far is stored on the device and, if the network lets it, sent.</summary>
    public Task FlushAnalyticsAsync() => Runtime.Counted(_analytics.FlushAsync);

    /// <summary>
    /// True when nothing of this backend can go on by itself: every call has completed (and what continues where
    /// it completes has run) or waits on the network for time to move or the condition to change, and every
    /// callback has run. A host that drives the backend's time (<see cref="ClockTimeProvider"/>) moves time on only then.
    /// </summary>
    public bool IsSettled => Runtime.Activity.Count == 0;

    /// <summary>Blocks until <see cref="IsSettled"/>; false when <paramref name="bound"/> passed first (a backend that hangs).</summary>
    public bool WaitUntilSettled(TimeSpan bound) => Runtime.Activity.WaitIdle(bound);

    /// <summary>Cancels what is still running (its tasks end cancelled), keeps unsent analytics on the device, closes the files.</summary>
    public void Dispose()
    {
        _analytics.Dispose();
        _database.Dispose();
        Runtime.Dispose();
        Closed();
    }

    /// <summary>What the backend closes after its runtime.</summary>
    private protected virtual void Closed() { }
}
