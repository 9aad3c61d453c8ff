using System.Net.Http;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// The server's realtime database for one device. Writes are requests; listeners of one path share one value
/// stream (<see cref="PathStream"/>), which keeps the node's value and hands each listener every new value. While the
/// network is offline or stalled the streams are closed (with persistence on, listeners that have had nothing yet
/// get the value kept on the device); when it returns they resume from the last change they saw.
/// </summary>
internal sealed class ServerDatabase : CloudDatabase
{
    private readonly object _gate = new();
    private readonly Dictionary<string, PathStream> _streams = new(StringComparer.Ordinal);
    private TaskCompletionSource _conditionChanged = NewSignal();
    private bool _disposed;

    public ServerDatabase(CloudRuntime rt, ServerConnection server, ServerCloudOptions options) : base(rt)
    {
        Server = server;
        Options = options;
        rt.Network.ConditionChanged += OnConditionChanged;
    }

    internal ServerConnection Server { get; }
    internal ServerCloudOptions Options { get; }

    /// <summary>Completes at the next change of the network condition.</summary>
    internal Task ConditionChanged
    {
        get { lock (_gate) return _conditionChanged.Task; }
    }

    internal int StreamCount
    {
        get { lock (_gate) return _streams.Count; }
    }

    public override Task SetAsync(DatabaseReference reference, object json, CancellationToken ct) =>
        WriteAsync(reference, HttpMethod.Put, json, ct);

    public override Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> children, CancellationToken ct)
    {
        // Taken at the call, so a caller changing its map afterwards does not change what is written.
        object body;
        try
        {
            var map = new Dictionary<string, System.Text.Json.JsonElement>(StringComparer.Ordinal);
            foreach (var (key, value) in children)
            {
                var reason = CloudPaths.Check(key, out var child);
                if (reason is null && child.Length == 0) reason = "an update names an empty child path";
                if (reason is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reason);
                using var doc = JsonTree.FromValue(value);
                map[child] = doc.RootElement.Clone();
            }
            body = System.Text.Json.JsonSerializer.Serialize(map);
        }
        catch (CloudException e) { body = e; }
        return WriteAsync(reference, HttpMethod.Patch, body, ct);
    }

    private Task WriteAsync(DatabaseReference reference, HttpMethod method, object body, CancellationToken ct) =>
        Runtime.Run(async token =>
        {
            if (reference.Refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reference.Refusal);
            if (body is CloudException refused) throw new CloudException(refused.ErrorCode, refused.Message, refused);
            using var response = await Server.SendOkAsync(
                () => new HttpRequestMessage(method, Server.Url("v1/db", reference.Path)) { Content = ServerConnection.JsonText((string)body) },
                authorized: true, token).ConfigureAwait(false);
        }, ct);

    public override void AddListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        var listener = new ValueListener(reference, handler, new CallbackQueue(CallbackQueue.CaptureCaller(), Runtime.LogCallbackError, Runtime.Activity));
        if (reference.Refusal is not null)
        {
            listener.Queue.Post(() => handler(reference, new ValueChangedEventArgs(new DatabaseError(CloudErrorCode.InvalidArgument, reference.Refusal))));
            return;
        }
        PathStream? started = null;
        lock (_gate)
        {
            if (_disposed) return;
            if (!_streams.TryGetValue(reference.Path, out var stream))
                _streams.Add(reference.Path, started = stream = new PathStream(this, reference.Path));
            stream.Add(listener);
        }
        started?.Start();
    }

    public override void RemoveListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (_gate)
        {
            if (!_streams.TryGetValue(reference.Path, out var stream)) return;
            if (stream.Remove(reference, handler) == 0)
            {
                _streams.Remove(reference.Path);
                stream.Stop();
            }
        }
    }

    private void OnConditionChanged()
    {
        TaskCompletionSource changed;
        PathStream[] streams;
        lock (_gate)
        {
            changed = _conditionChanged;
            _conditionChanged = NewSignal();
            streams = _streams.Values.ToArray();
        }
        // Each stream counts before it can see the change, so none parks on the new condition uncounted.
        foreach (var s in streams) s.Wake();
        changed.TrySetResult();
        foreach (var s in streams) s.Reconnect();
    }

    /// <summary>
    /// Without this option TrySetResult could run the waiters' code inline, on the thread that
    /// reported the condition change.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public override void Dispose()
    {
        PathStream[] streams;
        lock (_gate)
        {
            _disposed = true;
            streams = _streams.Values.ToArray();
            _streams.Clear();
        }
        foreach (var s in streams) s.Stop();
        Runtime.Network.ConditionChanged -= OnConditionChanged;
    }
}
