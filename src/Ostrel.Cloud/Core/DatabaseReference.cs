using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>A node of a device's database; a refused path keeps its reason and fails every call with it.</summary>
internal sealed class DatabaseReference : IDatabaseReference, IEquatable<DatabaseReference>
{
    private readonly CloudDatabase _db;

    public DatabaseReference(CloudDatabase db, string path, string? refusal)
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
        if (Refusal is not null) return this;
        var reason = CloudPaths.Check(path, out var child);
        if (reason is null && child.Length == 0) reason = "the child path is empty";
        return reason is null
            ? new DatabaseReference(_db, CloudPaths.Join(Path, child), null)
            : new DatabaseReference(_db, CloudPaths.Join(Path, path ?? ""), reason);
    }

    public event EventHandler<ValueChangedEventArgs>? ValueChanged
    {
        add { if (value is not null) _db.AddListener(this, value); }
        remove { if (value is not null) _db.RemoveListener(this, value); }
    }

    public Task SetRawJsonValueAsync(string json, CancellationToken cancellationToken = default) =>
        _db.SetAsync(this, Checked(json), cancellationToken);

    public Task SetValueAsync(object? value, CancellationToken cancellationToken = default) =>
        _db.SetAsync(this, Serialize(value), cancellationToken);

    public Task UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children, CancellationToken cancellationToken = default) =>
        _db.UpdateAsync(this, children, cancellationToken);

    /// <summary>The JSON text of a value, or the error it is refused with. Taken at the call, so a caller changing
    /// its map afterwards does not change what is written.</summary>
    public static object Serialize(object? value)
    {
        try
        {
            using var doc = JsonTree.FromValue(value);
            return doc.RootElement.GetRawText();
        }
        catch (CloudException e) { return e; }
    }

    private static object Checked(string json)
    {
        try
        {
            using var doc = JsonTree.Parse(json ?? "null");
            return doc.RootElement.GetRawText();
        }
        catch (CloudException e) { return e; }
    }

    public bool Equals(DatabaseReference? other) =>
        other is not null && ReferenceEquals(_db, other._db) && Path == other.Path && Refusal == other.Refusal;

    public override bool Equals(object? obj) => obj is DatabaseReference r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Path, Refusal);

    public override string ToString() => Path;
}
