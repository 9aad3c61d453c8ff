using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud;

/// <summary>Settings every backend of one device has, whichever cloud it reaches; the defaults suit the viewer.</summary>
public abstract class CloudOptions
{
    private protected CloudOptions() { }

    /// <summary>The app name reported by the app and authentication instances.</summary>
    public string AppName { get; init; } = "ostrel";

    /// <summary>Time source of the device's side: the simulated network's latencies and transfer rate, fetch cache
    /// expiry and throttling, event times (tests pass a manual one; a host on a manual clock, a <see cref="ClockTimeProvider"/>).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The simulated network condition at start.</summary>
    public NetworkCondition InitialCondition { get; init; } = NetworkCondition.Online;

    /// <summary>Added to every network call while the network is slow.</summary>
    public TimeSpan SlowLatency { get; init; } = TimeSpan.FromSeconds(1.5);

    /// <summary>Transfer rate while the network is slow.</summary>
    public long SlowBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Fetches of remote configuration within <see cref="FetchWindow"/> before the next is throttled.</summary>
    public int FetchLimit { get; init; } = 5;

    public TimeSpan FetchWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Receives the backend's own problems (a listener that threw, a failed upload); the host wires it to its log.</summary>
    public Action<string>? Log { get; init; }
}
