using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// The value stream of one database path, shared by its listeners: it keeps the node's value from the server's
/// events and the id of the last one, opens the stream again after a drop (from that id, so nothing is missed or
/// seen twice), and hands each listener every value that differs from the one it had. From its start, from a change
/// of the network condition and from the end of a latency, until it has handed its listeners what it found (the
/// value, all it missed, an error) or waits (on the network, on time, or on a server silent past the reply wait), it
/// counts as the backend's activity (<see cref="StreamHold"/>): a host on frame time then sees the current value
/// before it moves time on, as with the embedded cloud.
/// </summary>
internal sealed class PathStream
{
    /// <summary>
    /// The shortest wait before opening again; RunAsync returns to it when a stream that applied a
    /// put comes to its end.
    /// </summary>
    private static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(200);

    private readonly ServerDatabase _db;
    private readonly object _gate = new();
    private readonly List<ValueListener> _listeners = new();
    private readonly CancellationTokenSource _stop = new();
    private CancellationTokenSource? _connection;
    private JsonNode? _value;
    private string? _valueText;
    private bool _hasValue;
    private long? _lastId;
    private readonly StreamHold _hold;

    public PathStream(ServerDatabase db, string path)
    {
        _db = db;
        Path = path;
        _hold = new StreamHold(db.Runtime.Activity);
    }

    public string Path { get; }

    public void Add(ValueListener listener)
    {
        lock (_gate)
        {
            _listeners.Add(listener);
            if (_hasValue) listener.Offer("value:" + _valueText, Snapshot(listener, _valueText));
        }
    }

    /// <summary>Removes a listener; returns how many are left.</summary>
    public int Remove(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (_gate)
        {
            int i = _listeners.FindIndex(l => l.Reference.Equals(reference) && l.Handler == handler);
            if (i >= 0)
            {
                _listeners[i].Removed = true;
                _listeners.RemoveAt(i);
            }
            return _listeners.Count;
        }
    }

    public void Start()
    {
        _hold.Hold();
        using (ExecutionContext.SuppressFlow()) _ = Task.Run(RunAsync);
    }

    public void Stop()
    {
        lock (_gate)
        {
            foreach (var l in _listeners) l.Removed = true;
            _listeners.Clear();
        }
        _stop.Cancel();
        _hold.End();
    }

    /// <summary>
    /// The network condition is about to change: the stream counts until it has judged the new one. Called before
    /// the change is signalled, so that the loop cannot park on it first.
    /// </summary>
    public void Wake() => _hold.Hold();

    /// <summary>Drops the open connection (the network condition changed); the loop judges the condition again.</summary>
    public void Reconnect()
    {
        CancellationTokenSource? connection;
        // Cancel can run callbacks on this thread, so only the reference is taken under the lock.
        // The loop may dispose the source in the meantime, which the catch below allows for.
        lock (_gate) connection = _connection;
        try { connection?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync()
    {
        try { await LoopAsync().ConfigureAwait(false); }
        finally { _hold.End(); }
    }

    private async Task LoopAsync()
    {
        var rt = _db.Runtime;
        var retry = FirstRetry;
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested && !rt.IsStopped)
        {
            var changed = _db.ConditionChanged;
            try
            {
                if (!rt.Network.Delivers)
                {
                    if (_db.PersistenceEnabled) DeliverKept();
                    _hold.Park();
                    await changed.WaitAsync(stop).ConfigureAwait(false);
                    continue;
                }
                if (rt.Network.Condition == NetworkCondition.Slow)
                {
                    // Parked on the backend's time: held again as the latency ends (in the host's timer sync), unless the
                    // stream has moved on by then.
                    long parked = _hold.Park();
                    var latency = Task.Delay(rt.Options.SlowLatency, rt.Time, stop).ContinueWith(_ => _hold.Hold(parked),
                        CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion,
                        TaskScheduler.Default);
                    await Task.WhenAny(latency, changed).ConfigureAwait(false);
                }

                using var connection = CancellationTokenSource.CreateLinkedTokenSource(stop, rt.Stopping);
                lock (_gate) _connection = connection;
                if (changed.IsCompleted) continue;
                Outcome outcome;
                // A server silent past the reply wait no longer holds the host.
                long connecting = _hold.Turn;
                using (_db.Options.ServerTime.CreateTimer(_ => _hold.Release(connecting), null, _db.Options.ReplyWait, Timeout.InfiniteTimeSpan))
                    outcome = await ConnectAsync(connecting, connection.Token).ConfigureAwait(false);
                if (outcome == Outcome.Refused)
                {
                    // Asking again will not change the answer; a change of the network condition is worth another try.
                    _hold.Park();
                    await changed.WaitAsync(stop).ConfigureAwait(false);
                    continue;
                }
                if (outcome == Outcome.Read) retry = FirstRetry;
                if (outcome == Outcome.Renew) continue;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested || rt.IsStopped) { return; }
            catch (OperationCanceledException) when (changed.IsCompleted) { continue; }
            catch (OperationCanceledException) { /* silent for too long: open again */ }
            catch (CloudException e) when (e.ErrorCode == CloudErrorCode.NetworkRequestFailed) { }
            catch (CloudException e) when (e.ErrorCode == CloudErrorCode.PermissionDenied)
            {
                // No sign-in to send: the listeners hear it, and the stream waits for a change of network condition.
                Deliver(new ValueChangedEventArgs(new DatabaseError(e.ErrorCode, e.Message)), "error:" + e.Message);
                _hold.Park();
                try { await changed.WaitAsync(stop).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                continue;
            }
            catch (Exception e) when (e is IOException or HttpRequestException or JsonException or CloudException)
            {
                rt.Log($"The stream of \"{Path}\" failed: {e.Message}");
            }
            finally
            {
                lock (_gate) _connection = null;
            }
            _hold.Park();
            try
            {
                var wait = retry + TimeSpan.FromMilliseconds(Random.Shared.Next(0, 100));
                await Task.WhenAny(Task.Delay(wait, _db.Options.ServerTime, stop), changed).ConfigureAwait(false);
            }
            catch (OperationCanceledException) { return; }
            retry = TimeSpan.FromTicks(Math.Min(retry.Ticks * 2, _db.Options.MaxRetryDelay.Ticks));
        }
    }

    /// <summary>
    /// How a connection ended, which decides the next step: Read resets the wait and then takes it,
    /// Renew opens again with no wait, Refused stays closed until the network condition changes.
    /// </summary>
    private enum Outcome { Read, Renew, Refused }

    /// <param name="turn">The hold's turn as the connect began: what it finds lets go of that turn's hold only.</param>
    private async Task<Outcome> ConnectAsync(long turn, CancellationToken ct)
    {
        var server = _db.Server;
        // A fresh stream starts with the whole value; a resumed one sends what was missed, then a comment.
        bool resumed = _lastId is not null;
        using var response = await server.SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, server.Url("v1/stream", Path));
            request.Headers.Accept.ParseAdd("text/event-stream");
            if (_lastId is { } id) request.Headers.TryAddWithoutValidation("Last-Event-ID", id.ToString(CultureInfo.InvariantCulture));
            return request;
        }, authorized: true, ct, counted: false).ConfigureAwait(false);

        if (!response.IsSuccessStatusCode)
        {
            var error = await ServerConnection.ErrorAsync(response, ct).ConfigureAwait(false);
            if (error.ErrorCode == CloudErrorCode.NetworkRequestFailed || (int)response.StatusCode >= 500
                || response.StatusCode is HttpStatusCode.TooManyRequests or HttpStatusCode.RequestTimeout)
                throw error;
            Deliver(new ValueChangedEventArgs(new DatabaseError(error.ErrorCode, error.Message)), $"error:{error.ErrorCode}:{error.Message}");
            return Outcome.Refused;
        }

        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string? id = null, kind = null;
        var data = new StringBuilder();
        bool read = false;
        while (true)
        {
            string? line;
            using (var silent = new CancellationTokenSource(_db.Options.StreamIdleTimeout, _db.Options.ServerTime))
            using (var idle = CancellationTokenSource.CreateLinkedTokenSource(ct, silent.Token))
                line = await reader.ReadLineAsync(idle.Token).ConfigureAwait(false);
            if (line is null) return read ? Outcome.Read : Outcome.Renew;
            if (line.Length == 0)
            {
                if (kind == "expired")
                {
                    server.InvalidateAccess();
                    return Outcome.Renew;
                }
                if (kind == "put" && data.Length > 0)
                {
                    Apply(data.ToString(), id);
                    read = true;
                    if (!resumed) _hold.Release(turn);
                }
                id = kind = null;
                data.Clear();
                continue;
            }
            if (line[0] == ':')
            {
                // The server's mark that it has sent all it had (a keep-alive too).
                _hold.Release(turn);
                continue;
            }
            int colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..];
            if (value.StartsWith(' ')) value = value[1..];
            switch (field)
            {
                case "id": id = value; break;
                case "event": kind = value; break;
                case "data":
                    if (data.Length > 0) data.Append('\n');
                    data.Append(value);
                    if (data.Length > 64 << 20) throw new IOException("an event of the stream is longer than 64 MiB");
                    break;
            }
        }
    }

    private void Apply(string json, string? id)
    {
        var put = JsonNode.Parse(json) as JsonObject ?? throw new JsonException("an event is not a JSON object");
        var path = put["path"]?.GetValue<string>() ?? "";
        var data = put["data"];
        // A JsonNode can have only one parent, so the data must leave the event before JsonPut can
        // place it in the kept tree.
        put.Remove("data");
        lock (_gate)
        {
            // For example, {"a":{"b":1}} with path "a/b" and null data loses b, then the emptied
            // a, and becomes null. A missing path counts as "", which replaces the whole node.
            _value = JsonPut.Apply(_value, path, data);
            _valueText = JsonPut.Text(_value);
            _hasValue = true;
            // Moves only after the put is applied, so a reconnect never skips an event that failed
            // to parse. A missing or non-numeric id leaves the old one.
            if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) _lastId = n;
        }
        _db.Keep(Path, _valueText);
        DeliverValue();
    }

    private void DeliverValue()
    {
        lock (_gate)
            foreach (var l in _listeners) l.Offer("value:" + _valueText, Snapshot(l, _valueText));
    }

    private void Deliver(ValueChangedEventArgs args, string state)
    {
        lock (_gate)
            foreach (var l in _listeners) l.Offer(state, args);
    }

    private void DeliverKept()
    {
        string? json;
        try { json = _db.Runtime.Device.CachedValue(Path); }
        catch (CloudException) { return; }
        if (json is null) return;
        lock (_gate)
            foreach (var l in _listeners.Where(l => l.LastState is null)) l.Offer("value:" + json, Snapshot(l, json));
    }

    private static ValueChangedEventArgs Snapshot(ValueListener l, string? json) => new(new DataSnapshot(l.Reference.Key, json));
}
