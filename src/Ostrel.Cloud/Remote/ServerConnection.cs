using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// The HTTP side of one device's backend: the client, the signed-in user's tokens (the access token in memory,
/// refreshed with the refresh token kept on the device), and the translation of every failure into a backend
/// error: the server's own error code from its body, or the network error (code 19) when there is no reply.
/// </summary>
internal sealed class ServerConnection : IDisposable
{
    private readonly HttpClient _http;
    private readonly CloudRuntime _rt;
    private readonly TimeSpan _timeout;
    private readonly TimeSpan _replyWait;
    private readonly TimeProvider _serverTime;
    private readonly CountedLock _refresh;
    private readonly object _gate = new();
    private string? _access;
    private DateTimeOffset _accessExpires;

    public ServerConnection(Uri server, CloudRuntime rt, ServerCloudOptions options)
    {
        if (server.Scheme is not ("http" or "https")) throw new ArgumentException($"the server URL {server} is not http or https");
        Base = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _rt = rt;
        _timeout = options.RequestTimeout;
        _replyWait = options.ReplyWait;
        _serverTime = options.ServerTime;
        _refresh = new CountedLock(rt.Activity);
        var handler = options.Handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
        };
        _http = new HttpClient(handler, disposeHandler: options.Handler is null) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Uri Base { get; }

    /// <summary>Raised when the server said the device's sign-in is no longer valid (its refresh token was refused).</summary>
    public event Action? SignInRefused;

    /// <summary>The URL of an API path with a database or storage path after it, each name escaped.</summary>
    public Uri Url(string api, string path = "") =>
        new(Base, path.Length == 0 ? api : api + "/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));

    /// <summary>Keeps the tokens of a sign-in.</summary>
    public void SetAccess(string token, long expiresInSeconds)
    {
        lock (_gate)
        {
            _access = token;
            _accessExpires = _rt.Time.GetUtcNow() + TimeSpan.FromSeconds(Math.Max(0, expiresInSeconds - 30));
        }
    }

    /// <summary>Forgets the access token, so the next call refreshes it (the server refused it, or it ran out).</summary>
    public void InvalidateAccess(string? refused = null)
    {
        lock (_gate)
        {
            if (refused is null || refused == _access) _access = null;
        }
    }

    /// <summary>A current access token, refreshed with the kept refresh token when needed.</summary>
    /// <param name="counted">Whether the caller is a call counted as the backend's activity (not a value stream).</param>
    public async Task<string> AccessTokenAsync(CancellationToken ct, bool counted = true)
    {
        lock (_gate)
        {
            if (_access is not null && _rt.Time.GetUtcNow() < _accessExpires) return _access;
        }
        // Another refresh may be waiting on a server that does not answer: waiting for it is no activity of this call's.
        await _refresh.EnterAsync(ct, counted).ConfigureAwait(false);
        try
        {
            lock (_gate)
            {
                if (_access is not null && _rt.Time.GetUtcNow() < _accessExpires) return _access;
            }
            var refresh = _rt.Device.LoadRefreshToken()
                ?? throw new CloudException(CloudErrorCode.PermissionDenied, "No user is signed in to the server");
            using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, Url("v1/auth/refresh"))
            {
                Content = JsonBody(new { refreshToken = refresh }),
            }, authorized: false, ct, counted).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                SignInRefused?.Invoke();
                throw await ErrorAsync(response, ct).ConfigureAwait(false);
            }
            var reply = await ReadJsonAsync<TokenReply>(response, ct).ConfigureAwait(false);
            SetAccess(reply.token, reply.expiresIn);
            return reply.token;
        }
        finally { _refresh.Exit(); }
    }

    /// <summary>
    /// Sends a request (built anew for a retry) and returns the response once its headers are in; an authorized
    /// request refused for its token is sent once more with a fresh one. No reply within the timeout, or no
    /// connection, is the network error. A counted call's wait for the reply keeps the backend unsettled for at most
    /// <see cref="ServerCloudOptions.ReplyWait"/> (<see cref="AwaitReplyAsync"/>).
    /// </summary>
    /// <param name="counted">Whether the caller is a call counted as the backend's activity (not a value stream).</param>
    public async Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> build, bool authorized, CancellationToken ct, bool counted = true)
    {
        for (int attempt = 0; ; attempt++)
        {
            using var request = build();
            string? token = null;
            if (authorized)
            {
                token = await AccessTokenAsync(ct, counted).ConfigureAwait(false);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            // The time-out runs on the backend's time, so a host on a manual clock (and a test) decides when it ends.
            using var timer = new CancellationTokenSource(_timeout, _rt.Time);
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct, timer.Token);
            HttpResponseMessage response;
            try
            {
                Task<HttpResponseMessage> Send() => _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
                response = counted ? await AwaitReplyAsync(Send, timeout.Token).ConfigureAwait(false) : await Send().ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: " + e.Message, e);
            }
            catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
            {
                throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: the server did not answer in time", e);
            }
            if (authorized && response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                response.Dispose();
                InvalidateAccess(token);
                continue;
            }
            return response;
        }
    }

    /// <summary>
    /// A counted call's wait for the server's reply, as a host on frame time meets it: it counts as activity for up to
    /// the reply wait on the server's time, so a reply within it lands before the host moves time on, however long
    /// the server took. Past that the call is parked, as one on a stalled network is, until the reply comes or the
    /// time-out (on the backend's time) or a cancellation ends it; whoever ends it counts it again before it resumes.
    /// </summary>
    private async Task<HttpResponseMessage> AwaitReplyAsync(Func<Task<HttpResponseMessage>> send, CancellationToken ends)
    {
        using var answered = new CancellationTokenSource();
        // Started before the request goes out, so that whoever sees the request knows the wait is running.
        var waited = Task.Delay(_replyWait, _serverTime, answered.Token);
        var reply = send();
        if (!reply.IsCompleted && await Task.WhenAny(reply, waited).ConfigureAwait(false) != reply)
        {
            var woken = new Waking(_rt.Activity);
            using (ends.Register(static w => ((Waking)w!).Wake(), woken))
            {
                _ = reply.ContinueWith(static (_, w) => ((Waking)w!).Wake(), woken, CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                _rt.Activity.Exit();
                await woken.Task.ConfigureAwait(false);
            }
        }
        answered.Cancel();
        return await reply.ConfigureAwait(false);
    }

    /// <summary>A parked wait for a reply; the first of its wakers counts it again and lets it resume.</summary>
    private sealed class Waking(CloudActivity activity)
    {
        private readonly TaskCompletionSource _woken = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _state;

        public Task Task => _woken.Task;

        public void Wake()
        {
            if (Interlocked.Exchange(ref _state, 1) != 0) return;
            activity.Enter();
            _woken.TrySetResult();
        }
    }

    /// <summary>Sends, and turns a reply that is not a success into the backend error it names.</summary>
    public async Task<HttpResponseMessage> SendOkAsync(Func<HttpRequestMessage> build, bool authorized, CancellationToken ct)
    {
        var response = await SendAsync(build, authorized, ct).ConfigureAwait(false);
        if (response.IsSuccessStatusCode || response.StatusCode == HttpStatusCode.NotModified) return response;
        using (response) throw await ErrorAsync(response, ct).ConfigureAwait(false);
    }

    /// <summary>The backend error of a failed reply: the code and message of its body, else one for its status.</summary>
    public static async Task<CloudException> ErrorAsync(HttpResponseMessage response, CancellationToken ct)
    {
        string text = "";
        try { text = await ReadBoundedAsync(response, 64 * 1024, ct).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or IOException) { }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("error", out var error) && error.TryGetProperty("code", out var code)
                && code.TryGetInt32(out int c) && error.TryGetProperty("message", out var message))
                return new CloudException(c, message.GetString() ?? "");
        }
        catch (JsonException) { }
        int mapped = response.StatusCode switch
        {
            HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge => CloudErrorCode.InvalidArgument,
            HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => CloudErrorCode.PermissionDenied,
            HttpStatusCode.NotFound => CloudErrorCode.NotFound,
            HttpStatusCode.TooManyRequests => CloudErrorCode.Throttled,
            HttpStatusCode.BadGateway or HttpStatusCode.ServiceUnavailable or HttpStatusCode.GatewayTimeout => CloudErrorCode.NetworkRequestFailed,
            _ => CloudErrorCode.Unknown,
        };
        return new CloudException(mapped, $"The server answered {(int)response.StatusCode} {response.ReasonPhrase}");
    }

    public static async Task<T> ReadJsonAsync<T>(HttpResponseMessage response, CancellationToken ct, int max = 16 << 20)
    {
        var text = await ReadBoundedAsync(response, max, ct).ConfigureAwait(false);
        try { return JsonSerializer.Deserialize<T>(text) ?? throw new JsonException("null"); }
        catch (JsonException e) { throw new CloudException(CloudErrorCode.Unknown, "The server's reply is not what was expected: " + e.Message, e); }
    }

    /// <summary>A reply body as text, refused past <paramref name="max"/> bytes; a broken connection is the network error.</summary>
    public static async Task<string> ReadBoundedAsync(HttpResponseMessage response, int max, CancellationToken ct)
    {
        try
        {
            await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > max) throw new CloudException(CloudErrorCode.Unknown, $"The server's reply is longer than {max} bytes");
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: " + e.Message, e);
        }
    }

    public static StringContent JsonText(string json) => new(json, Encoding.UTF8, "application/json");

    public static StringContent JsonBody<T>(T value) => JsonText(JsonSerializer.Serialize(value));

    public void Dispose()
    {
        _http.Dispose();
    }

    internal sealed record TokenReply(string userId, string token, long expiresIn, string refreshToken);
}
