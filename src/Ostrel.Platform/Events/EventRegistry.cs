using System.Runtime.CompilerServices;

namespace Ostrel.Platform.Events;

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
    private abstract class Entry
    {
        public abstract PayloadKind Kind { get; }
        public abstract int Count { get; }
        public abstract Entry? With(Delegate handler);
        public abstract Entry? Without(Delegate handler, out bool found);
    }

    private sealed class Entry<TAction>(TAction[] handlers, PayloadKind kind) : Entry where TAction : Delegate
    {
        public readonly TAction[] Handlers = handlers;
        public override PayloadKind Kind => kind;
        public override int Count => Handlers.Length;
        public override Entry With(Delegate handler) => new Entry<TAction>([.. Handlers, (TAction)handler], kind);

        public override Entry? Without(Delegate handler, out bool found)
        {
            int i = Array.IndexOf(Handlers, handler);
            found = i >= 0;
            if (!found) return this;
            if (Handlers.Length == 1) return null;
            return new Entry<TAction>([.. Handlers[..i], .. Handlers[(i + 1)..]], kind);
        }
    }

    private sealed class Snapshot(Dictionary<string, Entry> map)
    {
        public readonly Dictionary<string, Entry> Map = map;
        // Keys are nearly always the same string objects (fields holding a key), so a lookup by reference
        // skips hashing the text. Slots hold immutable pairs, written whole.
        public readonly KeyHit?[] Hits = new KeyHit?[64];
        // The key raised last: a raise repeated in a loop (progress, status) finds it without hashing anything.
        public KeyHit? Last;
    }

    private sealed class KeyHit(string key, Entry entry)
    {
        public readonly string Key = key;
        public readonly Entry Entry = entry;
    }

    private readonly object _gate = new();
    // Replaced as a whole on every change, so a raise on any thread walks a consistent snapshot.
    private volatile Snapshot _snapshot = new(new Dictionary<string, Entry>(StringComparer.Ordinal));

    public static PayloadKind KindOf<T>() =>
        typeof(T) == typeof(bool) ? PayloadKind.Flag
        : typeof(T) == typeof(float) ? PayloadKind.Number
        : typeof(T) == typeof(string) ? PayloadKind.Text
        : typeof(T) == typeof(int) ? PayloadKind.Integer
        : throw new EventRegistryException($"{typeof(T).Name} is not a payload kind");

    public void Add(string key, Action handler) => Add(key, PayloadKind.None, handler, () => new Entry<Action>([handler], PayloadKind.None));
    public void Add<T>(string key, Action<T> handler) => Add(key, KindOf<T>(), handler, () => new Entry<Action<T>>([handler], KindOf<T>()));
    public void Remove(string key, Action handler) => Remove(key, PayloadKind.None, handler);
    public void Remove<T>(string key, Action<T> handler) => Remove(key, KindOf<T>(), handler);

    public bool HasHandlers(string key) => _snapshot.Map.ContainsKey(key);

    public int HandlerCount(string key) => _snapshot.Map.TryGetValue(key, out var e) ? e.Count : 0;

    private void Add(string key, PayloadKind kind, Delegate handler, Func<Entry> first)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(handler);
        lock (_gate)
        {
            var next = new Dictionary<string, Entry>(_snapshot.Map, StringComparer.Ordinal);
            if (next.TryGetValue(key, out var e))
            {
                if (e.Kind != kind)
                    throw new EventRegistryException($"Event '{key}' carries {e.Kind}; a {kind} handler cannot listen to it");
                next[key] = e.With(handler)!;
            }
            else next[key] = first();
            _snapshot = new Snapshot(next);
        }
    }

    private void Remove(string key, PayloadKind kind, Delegate handler)
    {
        lock (_gate)
        {
            if (!_snapshot.Map.TryGetValue(key, out var e))
                throw new EventRegistryException($"Event '{key}' has no handlers to remove");
            if (e.Kind != kind)
                throw new EventRegistryException($"Event '{key}' carries {e.Kind}; a {kind} handler was never registered");
            var rest = e.Without(handler, out bool found);
            if (!found) return;
            var next = new Dictionary<string, Entry>(_snapshot.Map, StringComparer.Ordinal);
            if (rest is null) next.Remove(key); // the last handler gone: forget the key
            else next[key] = rest;
            _snapshot = new Snapshot(next);
        }
    }

    // Both caches belong to this registry's snapshot, so a hit is always this registry's own entry for the key.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Entry? Find(string key)
    {
        var snap = _snapshot;
        var last = snap.Last;
        if (last is not null && ReferenceEquals(last.Key, key)) return last.Entry;
        return FindSlow(snap, key);
    }

    private static Entry? FindSlow(Snapshot snap, string key)
    {
        int slot = RuntimeHelpers.GetHashCode(key) & 63;
        var hit = snap.Hits[slot];
        if (hit is null || !ReferenceEquals(hit.Key, key))
        {
            if (!snap.Map.TryGetValue(key, out var e)) return null;
            snap.Hits[slot] = hit = new KeyHit(key, e);
        }
        snap.Last = hit;
        return hit.Entry;
    }

    /// <summary>Delivers an event without payload; nobody listening is not an error.</summary>
    public void Broadcast(string key)
    {
        var e = Find(key);
        if (e is null) return;
        if (e is not Entry<Action> typed)
            throw new EventRegistryException($"Event '{key}' carries {e.Kind}; it was raised without a payload");
        foreach (var h in typed.Handlers) h();
    }

    /// <summary>Delivers a text event. Not generic on purpose: text payloads would otherwise go through
    /// shared generic code, whose type checks cost more than the rest of the raise.</summary>
    public void Broadcast(string key, string payload)
    {
        if (string.IsNullOrEmpty(key)) return;
        var e = Find(key);
        if (e is null) return;
        if (e is not Entry<Action<string>> typed)
            throw new EventRegistryException($"Event '{key}' carries {e.Kind}; it was raised with {PayloadKind.Text}");
        foreach (var h in typed.Handlers) h(payload);
    }

    /// <summary>Delivers an event with a payload; an empty key delivers nothing.</summary>
    public void Broadcast<T>(string key, T payload)
    {
        if (string.IsNullOrEmpty(key)) return;
        var e = Find(key);
        if (e is null) return;
        if (e is not Entry<Action<T>> typed)
            throw new EventRegistryException($"Event '{key}' carries {e.Kind}; it was raised with {KindOf<T>()}");
        foreach (var h in typed.Handlers) h(payload);
    }
}
