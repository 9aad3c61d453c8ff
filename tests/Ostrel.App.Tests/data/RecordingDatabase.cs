/*
 * Stands in for the cloud database in tests and keeps every write in memory as path, operation and
 * value. Nodes only build paths; their three write methods all end in Record, which stores the
 * entry and returns a task that completes or fails on the thread pool.
 */
using Ostrel.Platform.Cloud;

namespace Ostrel.App.Tests.Data;

/// <summary>A database that records each write with its path and can fail them, as a backend with no network would.</summary>
internal sealed class RecordingDatabase : IRealtimeDatabase
{
    private readonly object _gate = new();
    private readonly List<(string Path, string Operation, object? Value)> _writes = new();

    /// <summary>
    /// Read when the task runs, not when the write is made, so set it before the write and leave it
    /// until the task ends. A failed write is still recorded.
    /// </summary>
    public Exception? FailWith { get; set; }

    public IReadOnlyList<(string Path, string Operation, object? Value)> Writes
    {
        // Returns a copy taken under the lock, so a later write can't disturb a test that is
        // reading.
        get { lock (_gate) return _writes.ToArray(); }
    }

    public IDatabaseReference Root => new Node(this, "");
    public IDatabaseReference Reference(string path) => new Node(this, path);
    public bool PersistenceEnabled { get; set; }

    private Task Record(string path, string operation, object? value)
    {
        // Added before the task starts, so the entry is there as soon as the call returns and
        // entries keep call order.
        lock (_gate) _writes.Add((path, operation, value));
        // Completions arrive on another thread, as a real backend's do.
        return Task.Run(() =>
        {
            if (FailWith is { } e) throw e;
        });
    }

    private sealed class Node(RecordingDatabase db, string path) : IDatabaseReference
    {
        public string Path => path;
        /// <summary>
        /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and the whole path is the
        /// key.
        /// </summary>
        public string Key => path[(path.LastIndexOf('/') + 1)..];
        /// <summary>
        /// The check for an empty path keeps children of Root free of a leading slash.
        /// </summary>
        public IDatabaseReference Child(string child) => new Node(db, path.Length == 0 ? child : path + "/" + child);

        /// <summary>
        /// Handlers are dropped, so no change is ever reported to a listener.
        /// </summary>
        public event EventHandler<ValueChangedEventArgs>? ValueChanged
        {
            add { }
            remove { }
        }

        public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) => db.Record(path, "raw", json);
        public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) => db.Record(path, "value", value);

        /// <summary>
        /// Copies the children, so later changes to the caller's dictionary don't alter the record.
        /// </summary>
        public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children, CancellationToken cancellationToken = default) =>
            db.Record(path, "update", children.ToDictionary(c => c.Key, c => c.Value));
    }
}
