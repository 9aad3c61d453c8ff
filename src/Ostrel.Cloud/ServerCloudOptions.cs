namespace Ostrel.Cloud;

/// <summary>
/// Settings of a backend that reaches a cloud server over HTTP; the defaults suit the viewer. Request time-outs run
/// on <see cref="CloudOptions.Time"/> with the rest of the device's side, so a host on frame time decides when they
/// end; what only the server's own pace decides runs on <see cref="ServerTime"/>, the machine's clock.
/// </summary>
public sealed class ServerCloudOptions : CloudOptions
{
    /// <summary>Time source of what the server's own pace decides: <see cref="ReplyWait"/>, the stream's keep-alive
    /// (<see cref="StreamIdleTimeout"/>), the waits between attempts to open a stream again. The machine's clock; tests pass a manual one.</summary>
    public TimeProvider ServerTime { get; init; } = TimeProvider.System;

    /// <summary>A request with no reply by then, on <see cref="CloudOptions.Time"/>, fails with the network error (code 19).</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// How long, on <see cref="ServerTime"/>, a call waiting for the server's reply keeps a host that waits for the backend
    /// (<see cref="FrameSync"/>) from moving its time on. A reply within it lands before the next frame, however long
    /// the server took; past it the call waits as one on a stalled network does, and its time-out runs out on frame time.
    /// A value stream that opens (or resumes) is held as long at the most for the server's value or its word that
    /// nothing was missed.
    /// </summary>
    public TimeSpan ReplyWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A value stream silent for this long (the server sends a comment every 15 s) is taken as dropped and opened again.</summary>
    public TimeSpan StreamIdleTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>Longest wait between attempts to open a value stream again.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The HTTP handler (tests pass an in-memory server's); null uses sockets.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
