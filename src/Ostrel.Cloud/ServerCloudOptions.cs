using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud;

/// <summary>Settings of a backend that reaches a cloud server over HTTP; the defaults suit the viewer.</summary>
public sealed class ServerCloudOptions
{
    /// <summary>The app name reported by the app and authentication instances.</summary>
    public string AppName { get; init; } = "ostrel";

    /// <summary>Time source for request time-outs, the simulated network's latencies, fetch cache expiry and throttling, event times
    /// (a host on a manual clock passes a <see cref="ClockTimeProvider"/>).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The simulated network condition at start (the real network is met as it is).</summary>
    public NetworkCondition InitialCondition { get; init; } = NetworkCondition.Online;

    public TimeSpan SlowLatency { get; init; } = TimeSpan.FromSeconds(1.5);
    public long SlowBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Fetches of remote configuration within <see cref="FetchWindow"/> before this device throttles itself.</summary>
    public int FetchLimit { get; init; } = 5;
    public TimeSpan FetchWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>A request with no reply by then, on <see cref="Time"/>, fails with the network error (code 19).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>A value stream silent for this long (the server sends a comment every 15 s) is taken as dropped and opened again.</summary>
    public TimeSpan StreamIdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>Longest wait between attempts to open a value stream again.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The HTTP handler (tests pass an in-memory server's); null uses sockets.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>Receives the backend's own problems; the host wires it to its log.</summary>
    public Action<string>? Log { get; init; }

    internal EmbeddedCloudOptions ForRuntime() => new()
    {
        AppName = AppName,
        Time = Time,
        InitialCondition = InitialCondition,
        SlowLatency = SlowLatency,
        SlowBytesPerSecond = SlowBytesPerSecond,
        FetchLimit = FetchLimit,
        FetchWindow = FetchWindow,
        Log = Log is null ? null : line => Log(line.Replace("[EmbeddedCloud]", "[ServerCloud]", StringComparison.Ordinal)),
    };
}
