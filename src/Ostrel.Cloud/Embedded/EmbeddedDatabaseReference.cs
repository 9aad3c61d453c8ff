/*
 * Names a path in one EmbeddedDatabase and passes writes and listeners on to it. Instances are
 * immutable, and Child builds new ones. Bad paths and values do not throw here: they travel as a
 * Refusal or as an exception in the entry list, and WriteAsync throws them inside its task.
 */
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>A node of the embedded database; a refused path keeps its reason and fails every call with it.</summary>
internal sealed class EmbeddedDatabaseReference : IDatabaseReference, IEquatable<EmbeddedDatabaseReference>
{
    private readonly EmbeddedDatabase _db;

    public EmbeddedDatabaseReference(EmbeddedDatabase db, string path, string? refusal)
    {
        _db = db;
        Path = path;
        Refusal = refusal;
    }

    public string Path { get; }

    /// <summary>Why the path was refused, or null.</summary>
    public string? Refusal { get; }

    public string Key => CloudPaths.LastSegment(Path);

    public IDatabaseReference Child(string path)
    {
        // A child of a refused reference is the same reference, so the first reason is the one
        // reported.
        if (Refusal is not null) return this;
        var reason = CloudPaths.Check(path, out var child);
        if (reason is null && child.Length == 0) reason = "the child path is empty";
        return reason is null
            ? new EmbeddedDatabaseReference(_db, CloudPaths.Join(Path, child), null)
            : new EmbeddedDatabaseReference(_db, CloudPaths.Join(Path, path ?? ""), reason);
    }

    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add { if (value is not null) _db.AddListener(this, value); }
        remove { if (value is not null) _db.RemoveListener(this, value); }
    }

    /// <summary>
    /// The text is parsed in WriteAsync, so malformed JSON fails the task. With replace true, the
    /// empty relative path is not checked.
    /// </summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(this, [("", json)], replace: true, cancellationToken);

    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(this, [("", Serialize(value))], replace: true, cancellationToken);

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(this, children.Select(kv => (kv.Key, Serialize(kv.Value))).ToList(), replace: false, cancellationToken);

    /// <summary>Taken at the call, so a caller changing its map afterwards does not change what is written.</summary>
    private static object Serialize(object? value)
    {
        try
        {
            using var doc = JsonTree.FromValue(value);
            return doc.RootElement.GetRawText();
        }
        catch (CloudException e) { return e; }
    }

    /// <summary>
    /// RemoveListener depends on this: unsubscribing works through a different instance with the
    /// same database, path and refusal.
    /// </summary>
    public bool Equals(EmbeddedDatabaseReference? other) =>
        other is not null && ReferenceEquals(_db, other._db) && Path == other.Path && Refusal == other.Refusal;

    public override bool Equals(object? obj) => obj is EmbeddedDatabaseReference r && Equals(r);

    /// <summary>
    /// Leaves out _db, which is allowed: equal references still hash alike, and Equals tells
    /// databases apart.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Path, Refusal);

    public override string ToString() => Path;
}
