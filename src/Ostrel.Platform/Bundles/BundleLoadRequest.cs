namespace Ostrel.Platform.Bundles;

/// <summary>
/// A content bundle being loaded. The file is read and parsed off the main thread; the bundle is finished and
/// the request done at the start of a later frame, on the main thread.
/// </summary>
public sealed class BundleLoadRequest
{
    private volatile bool _done;
    private volatile float _progress;

    internal BundleLoadRequest(string path) => Path = path;

    public string Path { get; }
    public bool IsDone => _done;
    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress => _progress;
    /// <summary>The loaded bundle; null until done, and null when the bundle was not valid.</summary>
    public ContentBundle? Bundle { get; private set; }
    /// <summary>Why the load failed; null when it succeeded or is not done.</summary>
    public string? Error { get; private set; }

    /// <summary>Called once on the main thread when the request is done.</summary>
    public event Action<BundleLoadRequest>? Completed;

    /// <summary>Ends when the off-thread part is over and the finishing step is queued for the next frame.</summary>
    internal Task Reading { get; set; } = Task.CompletedTask;

    // The last step (finishing on the main thread) is kept for the end.
    internal void ReportReading(float fraction) => _progress = Math.Clamp(fraction, 0f, 1f) * 0.9f;

    internal void Finish(ContentBundle? bundle, string? error)
    {
        Bundle = bundle;
        Error = error;
        _progress = 1f;
        _done = true;
        Completed?.Invoke(this);
    }
}
