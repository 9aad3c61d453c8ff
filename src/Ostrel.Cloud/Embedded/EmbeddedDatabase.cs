/*
 * Serves reads and writes of the realtime database for one device. A write is checked and parsed
 * in full, then handed to the cloud folder in one call; it does not touch the listeners itself.
 * Cloud changes, the poll timer, network changes and new listeners all call Kick, which keeps at
 * most one pump running. Each pass of the pump picks the listeners that are due, reads their
 * values and offers them to each listener. _gate guards the listener list and the marks of what is
 * due, while _again and _pumping hand work between Kick and the pump without it.
 */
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
internal sealed class EmbeddedDatabase : CloudDatabase
{
    private readonly TimeSpan _pollInterval;
    private readonly object _gate = new();
    private readonly List<ValueListener> _listeners = new();
    /// <summary>
    /// Listeners added since the last delivering pass, which are due even if nothing changed at
    /// their path.
    /// </summary>
    private readonly HashSet<ValueListener> _dirty = new();
    private bool _allDirty;
    /// <summary>
    /// Position reached in the cloud's change records, -1 until the first delivering pass. Only
    /// PassAsync uses it, and _pumping keeps passes from overlapping, so it needs no lock.
    /// </summary>
    private long _lastChange = -1;
    private ITimer? _poll;
    private int _pumping;
    private volatile bool _again;
    private bool _disposed;

    public EmbeddedDatabase(CloudRuntime rt, TimeSpan pollInterval) : base(rt)
    {
        _pollInterval = pollInterval;
        rt.CloudChanged += Kick;
        rt.Network.ConditionChanged += OnConditionChanged;
    }

    internal int ListenerCount
    {
        get { lock (_gate) return _listeners.Count; }
    }

    public override Task SetAsync(DatabaseReference reference, object json, CancellationToken ct) =>
        WriteAsync(reference, [("", json)], replace: true, ct);

    /// <summary>
    /// ToList serializes the values during this call, so a caller that alters its objects
    /// afterwards does not alter the write.
    /// </summary>
    public override Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> children, CancellationToken ct) =>
        WriteAsync(reference, children.Select(kv => (kv.Key, DatabaseReference.Serialize(kv.Value))).ToList(), replace: false, ct);

    private Task WriteAsync(DatabaseReference reference, IReadOnlyList<(string Relative, object Json)> entries, bool replace,
        CancellationToken ct) =>
        Runtime.Run(_ =>
        {
            if (reference.Refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, reference.Refusal);
            var docs = new List<JsonDocument>();
            try
            {
                var list = new List<(string, JsonElement)>();
                foreach (var (relative, json) in entries)
                {
                    // A value that could not be serialized arrives as the exception itself and is
                    // thrown here, inside the operation.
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
                    // The root element reads from its document's memory, so each document has to
                    // stay undisposed until Write has returned.
                    docs.Add(doc);
                    list.Add((path, doc.RootElement));
                }
                // Reached only when every entry has passed its checks, so one bad child refuses
                // the whole update. An update without children writes nothing.
                if (list.Count > 0) Runtime.Cloud.Write(list);
            }
            finally
            {
                foreach (var d in docs) d.Dispose();
            }
            return Task.CompletedTask;
        }, ct);

    public override void AddListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        var listener = new ValueListener(reference, handler, new CallbackQueue(CallbackQueue.CaptureCaller(), Runtime.LogCallbackError, Runtime.Activity));
        lock (_gate)
        {
            if (_disposed) return;
            _listeners.Add(listener);
            // Without this mark a listener on a path where nothing changes would never be given
            // its first value.
            _dirty.Add(listener);
            // Real time on purpose: polling is how another process's writes are found, not behaviour under test.
            _poll ??= Runtime.StartTimer(Kick, _pollInterval);
        }
        Kick();
    }

    public override void RemoveListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler)
    {
        lock (_gate)
        {
            // Takes out the first match only: a handler added twice for the same reference needs
            // two removals.
            int i = _listeners.FindIndex(l => l.Reference.Equals(reference) && l.Handler == handler);
            if (i < 0) return;
            // A pass may already have picked this listener and works outside the lock; the flag
            // lets Evaluate skip it.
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
        // Must be set before the test of _pumping, so that a pump about to end still sees the
        // request.
        _again = true;
        if (_disposed || Interlocked.CompareExchange(ref _pumping, 1, 0) != 0) return;
        Runtime.StartBackground(PumpAsync);
    }

    private async Task PumpAsync()
    {
        try
        {
            while (_again && !_disposed)
            {
                // Cleared before the pass, not after: a kick that arrives during the pass then
                // leads to another one.
                _again = false;
                try { await PassAsync().ConfigureAwait(false); }
                catch (OperationCanceledException) when (Runtime.IsStopped) { return; }
                catch (ObjectDisposedException) when (Runtime.IsStopped) { return; }
                catch (Exception e) { Runtime.Log($"Database listeners: {e.GetType().Name}: {e.Message}"); }
            }
        }
        finally
        {
            Volatile.Write(ref _pumping, 0);
            // A kick that fell between the loop's last test and the reset above found _pumping at
            // 1 and started nothing, so it is taken up here.
            if (_again && !_disposed) Kick();
        }
    }

    private async Task PassAsync()
    {
        lock (_gate)
        {
            if (_listeners.Count == 0) return;
        }
        if (!Runtime.Network.Delivers)
        {
            // The marks and _lastChange stay untouched on this path, so the first pass with a
            // network still finds all that was missed.
            if (PersistenceEnabled) DeliverKeptValues();
            return;
        }
        if (Runtime.Network.Condition == NetworkCondition.Slow)
        {
            await Runtime.Network.LatencyAsync(Runtime.Stopping).ConfigureAwait(false);
            if (!Runtime.Network.Delivers) return; // the condition change kicks the pump again
        }

        var cloud = Runtime.Cloud;
        List<string> changed;
        bool lost;
        // The position is taken before any value is read. A write that lands in between is then
        // reported by the next pass, at worst as a second read, rather than missed.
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
            // Picked and cleared under one lock, so a listener added after this point keeps its
            // mark for the next pass. When change records were lost, everyone is read again.
            due = _listeners.Where(l => all || _dirty.Contains(l) || changed.Any(p => CloudPaths.Overlap(p, l.Reference.Path))).ToList();
            _dirty.Clear();
            _allDirty = false;
        }
        // Runs outside _gate, so slow reads do not hold up adding or removing listeners.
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
                // The prefix keeps outcomes apart: a stored 5 gives "value:5", which cannot equal
                // an error's state.
                state = "value:" + json;
                args = new ValueChangedEventArgs(new DataSnapshot(reference.Key, json));
                Keep(reference.Path, json);
            }
            catch (CloudException e)
            {
                state = $"error:{e.ErrorCode}:{e.Message}";
                args = new ValueChangedEventArgs(new DatabaseError(e.ErrorCode, e.Message));
            }
        }
        listener.Offer(state, args);
    }

    private void DeliverKeptValues()
    {
        List<ValueListener> waiting;
        // A null LastState means nothing was offered yet. Refused references are left out; they
        // get their error from Evaluate once the network delivers.
        lock (_gate) waiting = _listeners.Where(l => l.LastState is null && l.Reference.Refusal is null).ToList();
        foreach (var listener in waiting)
        {
            var json = Runtime.Device.CachedValue(listener.Reference.Path);
            // Nothing is kept for this path, so the listener goes on waiting and later passes try
            // again.
            if (json is null) continue;
            listener.Offer("value:" + json, new ValueChangedEventArgs(new DataSnapshot(listener.Reference.Key, json)));
        }
    }

    public override void Dispose()
    {
        lock (_gate)
        {
            // Set under the lock AddListener checks it in, so no listener or timer can be added
            // afterwards.
            _disposed = true;
            _poll?.Dispose();
            _poll = null;
            foreach (var l in _listeners) l.Removed = true;
            _listeners.Clear();
        }
        Runtime.CloudChanged -= Kick;
        Runtime.Network.ConditionChanged -= OnConditionChanged;
    }
}
