namespace Ostrel.Platform;

/// <summary>Payload kinds of named events.</summary>
public enum PayloadKind
{
    None,
    Flag,
    Number,
    Text,
    Integer,
}

/// <summary>A misuse of the named-event registry: the operation that caused it fails with this.</summary>
public sealed class EventRegistryException(string message) : Exception(message);

/// <summary>
/// The named-event messenger: handlers by key, one payload kind per key, delivery in registration order on
/// the raising thread. A handler is identified by its owner and operation (delegate equality), so a freshly
/// made delegate of the same method removes the first. Raising never allocates.
/// </summary>
public sealed class EventRegistry
{
    private sealed class Entry(PayloadKind kind)
    {
        public readonly PayloadKind Kind = kind;
        public Delegate[] Handlers = [];
    }

    private readonly object _gate = new();
    // Replaced as a whole on every change, so a raise on any thread walks a consistent snapshot.
    private volatile Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public static PayloadKind KindOf<T>() =>
        typeof(T) == typeof(bool) ? PayloadKind.Flag
        : typeof(T) == typeof(float) ? PayloadKind.Number
        : typeof(T) == typeof(string) ? PayloadKind.Text
        : typeof(T) == typeof(int) ? PayloadKind.Integer
        : throw new EventRegistryException($"{typeof(T).Name} is not a payload kind");

    public void Add(string key, Action handler) => Add(key, PayloadKind.None, handler);
    public void Add<T>(string key, Action<T> handler) => Add(key, KindOf<T>(), handler);
    public void Remove(string key, Action handler) => Remove(key, PayloadKind.None, handler);
    public void Remove<T>(string key, Action<T> handler) => Remove(key, KindOf<T>(), handler);

    public bool HasHandlers(string key) => _entries.ContainsKey(key);

    public int HandlerCount(string key) => _entries.TryGetValue(key, out var e) ? e.Handlers.Length : 0;

    private void Add(string key, PayloadKind kind, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var next = new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
            if (next.TryGetValue(key, out var e))
            {
                if (e.Kind != kind)
                    throw new EventRegistryException($"Event '{key}' carries {e.Kind}; a {kind} handler cannot listen to it");
                next[key] = new Entry(kind) { Handlers = [.. e.Handlers, handler] };
            }
            else next[key] = new Entry(kind) { Handlers = [handler] };
            _entries = next;
        }
    }

    private void Remove(string key, PayloadKind kind, Delegate handler)
    {
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out var e))
                throw new EventRegistryException($"Event '{key}' has no handlers to remove");
            if (e.Kind != kind)
                throw new EventRegistryException($"Event '{key}' carries {e.Kind}; a {kind} handler was never registered");
            int i = Array.IndexOf(e.Handlers, handler);
            if (i < 0) return;
            var next = new Dictionary<string, Entry>(_entries, StringComparer.Ordinal);
            if (e.Handlers.Length == 1) next.Remove(key); // the last handler gone: forget the key
            else next[key] = new Entry(kind) { Handlers = [.. e.Handlers[..i], .. e.Handlers[(i + 1)..]] };
            _entries = next;
        }
    }

    /// <summary>Delivers an event without payload; nobody listening is not an error.</summary>
    public void Broadcast(string key)
    {
        if (!_entries.TryGetValue(key, out var e)) return;
        if (e.Kind != PayloadKind.None)
            throw new EventRegistryException($"Event '{key}' carries {e.Kind}; it was raised without a payload");
        foreach (var h in e.Handlers) ((Action)h)();
    }

    /// <summary>Delivers an event with a payload; an empty key delivers nothing.</summary>
    public void Broadcast<T>(string key, T payload)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (!_entries.TryGetValue(key, out var e)) return;
        if (e.Kind != KindOf<T>())
            throw new EventRegistryException($"Event '{key}' carries {e.Kind}; it was raised with {KindOf<T>()}");
        foreach (var h in e.Handlers) ((Action<T>)h)(payload);
    }
}
