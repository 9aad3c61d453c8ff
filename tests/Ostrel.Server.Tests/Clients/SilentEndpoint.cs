using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace Ostrel.Server.Tests.Clients;

/// <summary>
/// A loopback port that takes connections and reads what is sent, and never answers: a connection that hangs.
/// Each request's head (up to its blank line) is handed out as it arrives.
/// </summary>
public sealed class SilentEndpoint : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<TcpClient> _held = new();
    private readonly Channel<string> _heads = Channel.CreateUnbounded<string>();
    private readonly Task _accepting;

    public SilentEndpoint()
    {
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _accepting = AcceptAsync();
    }

    public Uri Url { get; }

    /// <summary>The head of the next request that arrives (a bound that only a broken client reaches).</summary>
    public async Task<string> NextRequestAsync()
    {
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        return await _heads.Reader.ReadAsync(bound.Token);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _held.Add(client);
                _ = ReadAsync(client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or InvalidOperationException) { }
    }

    private async Task ReadAsync(TcpClient client)
    {
        var stream = client.GetStream();
        var text = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, _stop.Token)) > 0)
            {
                text.Append(Encoding.ASCII.GetString(buffer, 0, n));
                int end;
                while ((end = text.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
                {
                    _heads.Writer.TryWrite(text.ToString(0, end));
                    text.Remove(0, end + 4);
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
        foreach (var c in _held) c.Dispose();
        _stop.Dispose();
    }
}
