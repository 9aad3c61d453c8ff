/*
 * Addresses one database node by its path and turns calls on it into work for the shared
 * ServerDatabase. Values become JSON text at the moment of the call; a conversion error is not
 * thrown there but handed on as the body, and WriteAsync throws it inside the task. ValueChanged
 * registers its handlers with the same database, so a reference holds no changing state and equal
 * references are interchangeable.
 */
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>A node of the server's database; a refused path keeps its reason and fails every call with it.</summary>
internal sealed class ServerDatabaseReference : IDatabaseReference, IEquatable<ServerDatabaseReference>
{
    private readonly ServerDatabase _db;

    public ServerDatabaseReference(ServerDatabase db, string path, string? refusal)
    {
        _db = db;
        Path = path;
        Refusal = refusal;
    }

    public string Path { get; }
    public string? Refusal { get; }
    public string Key => CloudPaths.LastSegment(Path);

    public IDatabaseReference Child(string path)
    {
        // A refusal sticks: going further down from a refused reference returns the same object
        // with its first reason.
        if (Refusal is not null) return this;
        var reason = CloudPaths.Check(path, out var child);
        // Reference lets an empty normalized path through, which is the root's own path; a child
        // has to name something, so it is refused here.
        if (reason is null && child.Length == 0) reason = "the child path is empty";
        return reason is null
            ? new ServerDatabaseReference(_db, CloudPaths.Join(Path, child), null)
            : new ServerDatabaseReference(_db, CloudPaths.Join(Path, path ?? ""), reason);
    }

    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add { if (value is not null) _db.AddListener(this, value); }
        remove { if (value is not null) _db.RemoveListener(this, value); }
    }

    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(this, HttpMethod.Put, Checked(json), cancellationToken);

    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        _db.WriteAsync(this, HttpMethod.Put, Serialize(value), cancellationToken);

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children, CancellationToken cancellationToken = default)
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
                // Clone gives the map an element that outlives the document, which is disposed at
                // the end of each turn. If two keys normalize to the same path, the later value
                // replaces the earlier.
                map[child] = doc.RootElement.Clone();
            }
            // Reached only when every key and value was accepted. One bad entry refuses the whole
            // update, since the exception becomes the body; an empty map is sent as {}.
            body = System.Text.Json.JsonSerializer.Serialize(map);
        }
        catch (CloudException e) { body = e; }
        return _db.WriteAsync(this, HttpMethod.Patch, body, cancellationToken);
    }

    private static object Checked(string json)
    {
        try
        {
            // Parsing finds malformed text before a request is made. A null string counts as JSON
            // null.
            using var doc = JsonTree.Parse(json ?? "null");
            return doc.RootElement.GetRawText();
        }
        catch (CloudException e) { return e; }
    }

    private static object Serialize(object? value)
    {
        try
        {
            // The text is taken now, so changing a mutable value after the call does not change
            // what is written.
            using var doc = JsonTree.FromValue(value);
            return doc.RootElement.GetRawText();
        }
        catch (CloudException e) { return e; }
    }

    /// <summary>
    /// Refusal counts too, so a refused reference never equals a valid one that shows the same path
    /// text.
    /// </summary>
    public bool Equals(ServerDatabaseReference? other) =>
        other is not null && ReferenceEquals(_db, other._db) && Path == other.Path && Refusal == other.Refusal;

    public override bool Equals(object? obj) => obj is ServerDatabaseReference r && Equals(r);
    /// <summary>
    /// The database is left out of the hash: equal paths in two databases collide but still compare
    /// as unequal, which the hash contract allows.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Path, Refusal);
    public override string ToString() => Path;
}
