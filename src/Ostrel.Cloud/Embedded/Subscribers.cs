/*
 * Keeps a list of handlers and delivers each notification through the handler's own queue, so
 * handlers are not called under the lock or directly by Notify. The lock guards only the list;
 * removal also sets a flag that queued callbacks read when they run.
 */
namespace Ostrel.Cloud.Embedded;

/// <summary>The handlers of one notification, each with its own ordered callback queue and registering context.</summary>
internal sealed class Subscribers
{
    private readonly object _gate = new();
    private readonly List<Entry> _entries = new();
    private readonly Action<Exception> _onError;
    private readonly CloudActivity _activity;

    public Subscribers(Action<Exception> onError, CloudActivity activity)
    {
        _onError = onError;
        _activity = activity;
    }

    /// <summary>Adds a handler and sends it the current state once.</summary>
    public void Add(EventHandler? handler, object sender)
    {
        if (handler is null) return;
        var entry = new Entry(handler, new CallbackQueue(CallbackQueue.CaptureCaller(), _onError, _activity));
        // Listed before the first post, so a Notify in between leads to an extra call, not a
        // missed change.
        lock (_gate) _entries.Add(entry);
        Post(entry, sender);
    }

    public void Remove(EventHandler? handler)
    {
        if (handler is null) return;
        lock (_gate)
        {
            // Delegates compare by target and method. A handler added twice has two entries, and
            // one Remove drops the older.
            int i = _entries.FindIndex(e => e.Handler == handler);
            if (i < 0) return;
            _entries[i].Removed = true;
            _entries.RemoveAt(i);
        }
    }

    public void Notify(object sender)
    {
        Entry[] entries;
        lock (_gate) entries = _entries.ToArray();
        foreach (var e in entries) Post(e, sender);
    }

    private static void Post(Entry entry, object sender) =>
        entry.Queue.Post(() =>
        {
            // Checked at delivery, so callbacks queued before Remove are dropped; one already past
            // this test still runs.
            if (!entry.Removed) entry.Handler(sender, EventArgs.Empty);
        });

    private sealed class Entry(EventHandler handler, CallbackQueue queue)
    {
        public EventHandler Handler { get; } = handler;
        public CallbackQueue Queue { get; } = queue;
        public volatile bool Removed;
    }
}
