namespace Ostrel.Platform.Cloud;

/// <summary>The cloud's realtime JSON database: one tree of JSON nodes addressed by '/'-separated child paths.</summary>
public interface IRealtimeDatabase
{
    /// <summary>The root of the tree.</summary>
    IDatabaseReference Root { get; }

    /// <summary>The node at a child path of the root ("users/v1_0a/abc"); a refused path gives a reference whose calls fail.</summary>
    IDatabaseReference Reference(string path);

    /// <summary>When on, values seen by listeners are kept on the device and served while offline; off clears them.</summary>
    bool PersistenceEnabled { get; set; }
}

/// <summary>A node of the database. References to the same path are equal.</summary>
public interface IDatabaseReference
{
    /// <summary>The child path from the root; "" for the root.</summary>
    string Path { get; }

    /// <summary>The last path segment; "" for the root.</summary>
    string Key { get; }

    /// <summary>The node at a child path below this one.</summary>
    IDatabaseReference Child(string path);

    /// <summary>Delivers the current value after registration, then every change, on a thread-pool thread in the registering flow's context.</summary>
    event EventHandler<ValueChangedEventArgs>? ValueChanged;

    /// <summary>Replaces the node with the JSON text (null or {} deletes it).</summary>
    Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default);

    /// <summary>Replaces the node with a value: text, number, flag, map, list, or null to delete it.</summary>
    Task SetValueAsync(object? value, CancellationToken cancellationToken = default);

    /// <summary>Replaces, for each entry, the child at its relative path; other children stay; all or nothing.</summary>
    Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children, CancellationToken cancellationToken = default);
}

/// <summary>A database error delivered to a listener.</summary>
public sealed record DatabaseError(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>The value of a node at one moment.</summary>
public sealed class DataSnapshot
{
    public DataSnapshot(string key, string? rawJson)
    {
        Key = key;
        RawJson = rawJson;
    }

    /// <summary>The node's key.</summary>
    public string Key { get; }

    /// <summary>The node's value as compact JSON text, or null when the node does not exist.</summary>
    public string? RawJson { get; }

    /// <summary>True when the node holds a value.</summary>
    public bool Exists => RawJson is not null;

    public override string ToString() => RawJson ?? "null";
}

/// <summary>One delivery of a value listener: an error or a snapshot.</summary>
public sealed class ValueChangedEventArgs : EventArgs
{
    public ValueChangedEventArgs(DataSnapshot snapshot) => Snapshot = snapshot;
    public ValueChangedEventArgs(DatabaseError error) => DatabaseError = error;

    /// <summary>The value, when there is no error.</summary>
    public DataSnapshot? Snapshot { get; }

    /// <summary>Why the value could not be read, or null.</summary>
    public DatabaseError? DatabaseError { get; }
}
