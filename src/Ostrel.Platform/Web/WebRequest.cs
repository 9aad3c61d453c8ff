using System.Text;

namespace Ostrel.Platform.Web;

/// <summary>
/// One GET of a file or an http(s) URL, made by <see cref="WebRequests.Get"/>. The transfer runs on a thread-pool
/// thread; the result is handed to the main thread, where the request becomes done at the start of a later frame
/// and <see cref="Completed"/> is raised. Every failure ends the request with an error text; nothing is thrown.
/// </summary>
public sealed class WebRequest
{
    private readonly WebRequests _owner;
    private readonly CancellationTokenSource _cancel = new();
    private volatile string? _cancelReason;
    private volatile bool _done;
    private long _received;
    private int _sent;

    internal WebRequest(WebRequests owner, string url)
    {
        _owner = owner;
        Url = url;
        Timeout = owner.DefaultTimeout;
    }

    public string Url { get; }

    /// <summary>Seconds of the engine's real time the request may take once sent; 0 or less waits for ever.</summary>
    public double Timeout { get; set; }

    public bool IsDone => _done;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>Why the request failed; null while it runs and when it succeeded.</summary>
    public string? Error { get; private set; }
    /// <summary>The http status; 0 for a file and when no answer came.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The bytes received; empty until done and after a connection error.</summary>
    public byte[] Data { get; private set; } = [];
    public string Text => Encoding.UTF8.GetString(Data);
    /// <summary>Bytes received so far, readable from any thread while the transfer runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Raised once on the main thread when the request is done.</summary>
    public event Action<WebRequest>? Completed;

    /// <summary>
    /// The background part: ends when the transfer is over and its result is queued for the main thread (or at once
    /// before the request is sent). Hosts and tests wait on it instead of on the clock.
    /// </summary>
    public Task Transfer { get; private set; } = Task.CompletedTask;

    /// <summary>Starts the transfer; a second call does nothing. Returns the request.</summary>
    public WebRequest SendWebRequest()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) return this;
        Transfer = _owner.Start(this);
        return this;
    }

    /// <summary>Stops a running transfer; the request ends as a connection error "Request aborted".</summary>
    public void Abort() => Cancel("Request aborted");

    internal CancellationToken Cancellation => _cancel.Token;
    internal string? CancelReason => _cancelReason;

    internal void Cancel(string reason)
    {
        if (_done) return;
        _cancelReason ??= reason;
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    internal void AddReceived(long bytes) => Interlocked.Add(ref _received, bytes);

    /// <summary>On the main thread.</summary>
    internal void Finish(WebRequestResult result, long responseCode, byte[] data, string? error)
    {
        Result = result;
        ResponseCode = responseCode;
        Data = data;
        Error = error;
        _done = true;
        _cancel.Dispose();
        Completed?.Invoke(this);
    }
}
