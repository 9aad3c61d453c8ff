/*
 * Serves canned http answers to web tests from inside the test process. The constructor picks a
 * free port, starts the listener and then runs Serve in the background, which takes one request at
 * a time until Dispose closes the listener. Requests it does not answer are kept in _held, so a
 * test can wait for FirstHeld and then try a timeout or cancellation.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ostrel.Platform.Tests.Web;

/// <summary>
/// An http server on the loopback interface: /data answers the bytes given, /missing answers 404 with a body, and
/// /hang takes the request and never answers (until the server is disposed).
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    /// <summary>
    /// Filled by the serving task while tests read its count through Hanging, hence a concurrent
    /// collection.
    /// </summary>
    private readonly ConcurrentBag<HttpListenerContext> _held = new();
    private readonly Task _serving;

    public LoopbackServer(byte[] data)
    {
        Data = data;
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        // Must come before Serve starts, whose loop ends at once if the listener is not listening.
        _listener.Start();
        _serving = Task.Run(Serve);
    }

    public byte[] Data { get; }
    public int Port { get; }
    public string BaseUrl { get; }
    public int Hanging => _held.Count;
    /// <summary>Ends when the first /hang request has arrived and is being held.</summary>
    public Task FirstHeld => _firstHeld.Task;
    /// <summary>
    /// Continuations run elsewhere, so a test awaiting FirstHeld does not run on, and block, the
    /// serving loop.
    /// </summary>
    private readonly TaskCompletionSource _firstHeld = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw; that is the normal way out of the
            // loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            switch (context.Request.Url!.AbsolutePath)
            {
                case "/data":
                    await Answer(context, 200, Data);
                    break;
                case "/missing":
                    await Answer(context, 404, "not here"u8.ToArray());
                    break;
                // Takes every other path, not only /hang.
                default:
                    _held.Add(context);
                    // Try, because a second held request finds the task already completed, and
                    // SetResult would throw.
                    _firstHeld.TrySetResult();
                    break;
            }
        }
    }

    private static async Task Answer(HttpListenerContext context, int status, byte[] body)
    {
        context.Response.StatusCode = status;
        // Set before the body is written, since headers go out with the first bytes.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back once the probe has
        // started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Closed first, or Serve would go on waiting for requests; the wait for it is limited to
        // ten seconds.
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(10));
    }
}
