using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>
/// The realtime database of one device. Writes go to the cloud folder; listeners are served by one pump that
/// reads the nodes that changed (written here, by another backend of this process, or by another process, found
/// by polling the cloud's change records) and delivers each listener's new value through its own callback queue.
/// While the network is offline or stalled nothing is delivered (except, with persistence on, the values kept on
/// the device, to listeners that have had nothing yet); when it returns every listener is brought up to date.
/// </summary>
internal sealed class EmbeddedDatabase : IRealtimeDatabase, IDisposable
{
    private readonly CloudRuntime _rt;
    private readonly object _gate = new();
    private readonly List<ValueListener> _listeners = new();
    private readonly HashSet<ValueListener> _dirty = new();
    private bool _allDirty;
    private long _lastChange = -1;
    private ITimer? _poll;
    private int _pumping;
    private volatile bool _again;
    private volatile bool _persistence;
    private bool _disposed;

    public EmbeddedDatabase(CloudRuntime rt)
    {
        _rt = rt;
        rt.CloudChanged += Kick;
        rt.Network.ConditionChanged += OnConditionChanged;
    }

    public IDatabaseReference Root => new EmbeddedDatabaseReference(this, "", null);

    public IDatabaseReference Reference(string path)
    {
        var reason = CloudPaths.Check(path, out var normalized);
        return new EmbeddedDatabaseReference(this, reason is null ? normalized : path ?? "", reason);
    }

    public bool PersistenceEnabled
    {
        get => _persistence;
        set
        {
            _persistence = value;
            if (value) return;
            try { _rt.Device.ClearCache(); }
            catch (Exception e) when (e is CloudException or OperationCanceledException) { _rt.Log("The database cache could not be cleared: " + e.Message); }
        }
    }

    internal int ListenerCount
    {
        get { lock (_gate) return _listeners.Count; }
    }

    internal Task WriteAsync(EmbeddedDatabaseReference reference, IReadOnlyList<(string Relative, object Json)> entries, bool replace,
        CancellationToken ct) =>
        _rt.Run(_ =>
        {
            if (reference.Refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reference.Refusal);
            var docs = new List<JsonDocument>();
            try
            {
                var list = new List<(string, JsonElement)>();
                foreach (var (relative, json) in entries)
                {
                    if (json is CloudException refused) throw new CloudException(refused.ErrorCode, refused.Message, refused);
                    string path = reference.Path;
                    if (!replace)
                    {
                        var reason = CloudPaths.Check(relative, out var child);
                        if (reason is null && child.Length == 0) reason = "an update names an empty child path";
                        if (reason is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reason);
                        path = CloudPaths.Join(reference.Path, child);
                    }
                    var doc = JsonTree.Parse((string)json);
                    docs.Add(doc);
                    list.Add((path, doc.RootElement));
                }
                if (list.Count > 0) _rt.Cloud.Write(list);
            }
            finally
            {
                foreach (var d in docs) d.Dispose();
            }
            return Task.CompletedTask;
        }, ct);

    internal void AddListener(EmbeddedDatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        var listener = new ValueListener(reference, handler, new CallbackQueue(CallbackQueue.CaptureCaller(), _rt.LogCallbackError, _rt.Activity));
        lock (_gate)
        {
            if (_disposed) return;
            _listeners.Add(listener);
            _dirty.Add(listener);
            // Real time on purpose: polling is how another process's writes are found, not behaviour under test.
            _poll ??= _rt.StartTimer(Kick, _rt.Options.PollInterval);
        }
        Kick();
    }

    internal void RemoveListener(EmbeddedDatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (_gate)
        {
            int i = _listeners.FindIndex(l => l.Reference.Equals(reference) && l.Handler == handler);
            if (i < 0) return;
            _listeners[i].Removed = true;
            _dirty.Remove(_listeners[i]);
            _listeners.RemoveAt(i);
        }
    }

    /// <summary>A pass over the changes now, as the poll makes.</summary>
    internal void LookForChanges() => Kick();

    private void OnConditionChanged()
    {
        lock (_gate) _allDirty = true;
        Kick();
    }

    private void Kick()
    {
        _again = true;
        if (_disposed || Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
        _rt.StartBackground(PumpAsync);
    }

    private async Task PumpAsync()
    {
        try
        {
            while (_again && !_disposed)
            {
                _again = false;
                try { await PassAsync().ConfigureAwait(false); }
                catch (OperationCanceledException) when (_rt.IsStopped) { return; }
                catch (ObjectDisposedException) when (_rt.IsStopped) { return; }
                catch (Exception e) { _rt.Log($"Database listeners: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally
        {
            Volatile.Write(ref _pumping, 0);
            if (_again && !_disposed) Kick();
        }
    }

    private async Task PassAsync()
    {
        lock (_gate)
        {
            if (_listeners.Count == 0) return;
        }
        if (!_rt.Network.Delivers)
        {
            if (_persistence) DeliverKeptValues();
            return;
        }
        if (_rt.Network.Condition == NetworkCondition.Slow)
        {
            await _rt.Network.LatencyAsync(_rt.Stopping).ConfigureAwait(false);
            if (!_rt.Network.Delivers) return; // the condition change kicks the pump again
        }

        var cloud = _rt.Cloud;
        List<string> changed;
        bool lost;
        if (_lastChange < 0)
        {
            // Values read from here on are current; changes before this moment are in them.
            _lastChange = cloud.LastChange();
            changed = new();
            lost = false;
        }
        else
        {
            (_lastChange, changed, lost) = cloud.ChangesSince(_lastChange);
        }

        List<ValueListener> due;
        lock (_gate)
        {
            bool all = _allDirty || lost;
            due = _listeners.Where(l => all || _dirty.Contains(l) || changed.Any(p => CloudPaths.Overlap(p, l.Reference.Path))).ToList();
            _dirty.Clear();
            _allDirty = false;
        }
        foreach (var listener in due) Evaluate(listener, cloud);
    }

    private void Evaluate(ValueListener listener, CloudFolder cloud)
    {
        if (listener.Removed) return;
        var reference = listener.Reference;
        ValueChangedEventArgs args;
        string state;
        if (reference.Refusal is not null)
        {
            state = "refused";
            args = new ValueChangedEventArgs(new DatabaseError(CloudErrorCode.InvalidArgument, reference.Refusal));
        }
        else
        {
            try
            {
                var json = cloud.Read(reference.Path);
                state = "value:" + json;
                args = new ValueChangedEventArgs(new DataSnapshot(reference.Key, json));
                if (_persistence) Keep(reference.Path, json);
            }
            catch (CloudException e)
            {
                state = $"error:{e.ErrorCode}:{e.Message}";
                args = new ValueChangedEventArgs(new DatabaseError(e.ErrorCode, e.Message));
            }
        }
        if (state == listener.LastState) return;
        listener.LastState = state;
        Deliver(listener, args);
    }

    private void Keep(string path, string? json)
    {
        try { _rt.Device.CacheValue(path, json); }
        catch (CloudException e) { _rt.Log("A database value could not be kept on the device: " + e.Message); }
    }

    private void DeliverKeptValues()
    {
        List<ValueListener> waiting;
        lock (_gate) waiting = _listeners.Where(l => l.LastState is null && l.Reference.Refusal is null).ToList();
        foreach (var listener in waiting)
        {
            var json = _rt.Device.CachedValue(listener.Reference.Path);
            if (json is null) continue;
            listener.LastState = "value:" + json;
            Deliver(listener, new ValueChangedEventArgs(new DataSnapshot(listener.Reference.Key, json)));
        }
    }

    private static void Deliver(ValueListener listener, ValueChangedEventArgs args) =>
        listener.Queue.Post(() =>
        {
            if (!listener.Removed) listener.Handler(listener.Reference, args);
        });

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _poll?.Dispose();
            _poll = null;
            foreach (var l in _listeners) l.Removed = true;
            _listeners.Clear();
        }
        _rt.CloudChanged -= Kick;
        _rt.Network.ConditionChanged -= OnConditionChanged;
    }

    private sealed class ValueListener(EmbeddedDatabaseReference reference, EventHandler<ValueChangedEventArgs> handler, CallbackQueue queue)
    {
        public EmbeddedDatabaseReference Reference { get; } = reference;
        public EventHandler<ValueChangedEventArgs> Handler { get; } = handler;
        public CallbackQueue Queue { get; } = queue;
        /// <summary>What was last delivered (touched only by the pump); null before the first delivery.</summary>
        public string? LastState;
        public volatile bool Removed;
    }
}
