/*
 * Runs one engine's GETs off the main thread and brings each result back to it. Get only builds a
 * request; sending it calls Start, which arms the time-out and puts Fetch on the thread pool.
 * Fetch sorts the URL into a file or an http read, both of which end in ReadBounded, and turns
 * failures into an Outcome instead of letting them escape. The Outcome then goes through the
 * dispatcher to the request's Finish. Aborts and time-outs meet in the request's Cancel, whose
 * token stops the reading and whose stored reason becomes the error text.
 */
using System.Net;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Web;

/// <summary>
/// The web GETs of one engine: local files (file:// URLs and absolute paths) and http(s). Transfers run on
/// thread-pool threads; results reach the main thread through the dispatcher. Time-outs are counted on the
/// engine's real time, so a manual clock decides them in tests.
/// </summary>
public sealed class WebRequests
{
    private readonly Engine _engine;
    private readonly Lazy<HttpClient> _http;

    internal WebRequests(Engine engine)
    {
        _engine = engine;
        // Lazy puts off building the client until the first http read, so file reads alone never
        // create it, and transfers running at once share the same one.
        _http = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            MaxAutomaticRedirections = 5,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // The request's own time-out runs on the engine's clock.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        });
    }

    /// <summary>The time-out given to new requests, in seconds of real time.</summary>
    public double DefaultTimeout { get; set; } = 30;

    /// <summary>The largest body a request takes; a larger one fails the request.</summary>
    public long MaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>A GET of the URL, not yet sent.</summary>
    public WebRequest Get(string url) => new(this, url);

    /// <summary>
    /// The start time, the time-out and MaxBytes are read here, before the work moves to the pool,
    /// so changing them later does not touch a request already sent. The returned task ends once
    /// Finish is queued, not once it has run, so IsDone may still be false when the task completes.
    /// </summary>
    internal Task Start(WebRequest request)
    {
        double started = _engine.Time.RealTimeSinceStartup;
        if (request.Timeout > 0) Watch(TimeOut(request, started, request.Timeout));
        long maxBytes = MaxBytes;
        return Task.Run(async () =>
        {
            var outcome = await Fetch(request, maxBytes).ConfigureAwait(false);
            _engine.Dispatcher.Enqueue(() => request.Finish(outcome.Result, outcome.Code, outcome.Data, outcome.Error));
        });
    }

    /// <summary>
    /// Off the main thread the routine is queued instead of started. The delay does not lengthen
    /// the time-out, which counts from the moment taken in Start.
    /// </summary>
    private void Watch(IEnumerable<Wait?> routine)
    {
        if (_engine.IsMainThread) _engine.Routines.Start(routine, owner: null);
        else _engine.Dispatcher.Enqueue(routine);
    }

    private IEnumerable<Wait?> TimeOut(WebRequest request, double started, double seconds)
    {
        // Also wakes when the request is done, so the routine does not linger; Cancel then returns
        // without effect. Sent at 12.0 with 30 seconds, the request is cancelled at the first
        // check at or after 42.0.
        yield return Wait.Until(() => request.IsDone || _engine.Time.RealTimeSinceStartup - started >= seconds);
        request.Cancel("Request timeout");
    }

    private readonly record struct Outcome(WebRequestResult Result, long Code, byte[] Data, string? Error);

    private async Task<Outcome> Fetch(WebRequest request, long maxBytes)
    {
        var address = WebAddress.Parse(request.Url);
        try
        {
            if (address.Refusal is { } refusal) return Failed(refusal);
            if (address.FilePath is { } path) return await ReadFile(request, path, maxBytes).ConfigureAwait(false);
            return await ReadHttp(request, address.HttpUri!, maxBytes).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (request.CancelReason is { } reason)
        {
            // Cancel stores the reason before it trips the token, so a cancelled read finds it
            // here. A cancellation without a reason falls to the general catch below.
            return Failed(reason);
        }
        catch (Exception e)
        {
            return Failed(Describe(e));
        }
    }

    private static async Task<Outcome> ReadFile(WebRequest request, string path, long maxBytes)
    {
        if (!File.Exists(path)) return Failed(Directory.Exists(path) ? $"{path} is a folder" : $"no file at {path}");
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.Asynchronous);
        if (file.Length > maxBytes) return Failed($"{path} is {file.Length} bytes, over the limit of {maxBytes}");
        // The length was checked above, but the file can grow while it is read, so the limit is
        // enforced again on the bytes that arrive.
        var data = await ReadBounded(request, file, maxBytes).ConfigureAwait(false);
        return data is null ? Failed($"{path} grew over the limit of {maxBytes} bytes") : new Outcome(WebRequestResult.Success, 0, data, null);
    }

    private async Task<Outcome> ReadHttp(WebRequest request, Uri uri, long maxBytes)
    {
        // Returning at the headers keeps the client from buffering the body, which lets the size
        // checks below stop a large answer early.
        using var response = await _http.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, request.Cancellation).ConfigureAwait(false);
        long code = (long)response.StatusCode;
        // The length is null when the server does not announce one; the comparison is then false
        // and ReadBounded alone enforces the limit.
        if (response.Content.Headers.ContentLength > maxBytes)
            return Failed($"{uri} answers {response.Content.Headers.ContentLength} bytes, over the limit of {maxBytes}", code);
        await using var body = await response.Content.ReadAsStreamAsync(request.Cancellation).ConfigureAwait(false);
        var data = await ReadBounded(request, body, maxBytes).ConfigureAwait(false);
        if (data is null) return Failed($"{uri} answers more than the limit of {maxBytes} bytes", code);
        // Checked after the body is read, so that an error answer keeps its body.
        if (!response.IsSuccessStatusCode)
            return new Outcome(WebRequestResult.ProtocolError, code, data, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd());
        return new Outcome(WebRequestResult.Success, code, data, null);
    }

    /// <summary>The whole stream, or null when it holds more than the limit.</summary>
    private static async Task<byte[]?> ReadBounded(WebRequest request, Stream from, long maxBytes)
    {
        using var into = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await from.ReadAsync(buffer, request.Cancellation).ConfigureAwait(false)) > 0)
        {
            // Exactly the limit is allowed: with a limit of 100 and 80 bytes held, 20 more are
            // kept, while 21 end the read with null.
            if (into.Length + n > maxBytes) return null;
            into.Write(buffer, 0, n);
            request.AddReceived(n);
        }
        return into.ToArray();
    }

    private static Outcome Failed(string error, long code = 0) => new(WebRequestResult.ConnectionError, code, [], error);

    /// <summary>
    /// The first case must stay ahead of the second, which would also match an HttpRequestException
    /// but drop the inner message.
    /// </summary>
    private static string Describe(Exception e) => e switch
    {
        HttpRequestException h when h.InnerException is { } inner => $"{h.Message} ({inner.Message})",
        IOException or UnauthorizedAccessException or HttpRequestException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
