using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>
/// The realtime database of one device, whichever cloud keeps the values: its references, and the values kept on
/// the device while persistence is on. What a reference writes or listens to is the cloud's own business.
/// </summary>
internal abstract class CloudDatabase : IRealtimeDatabase, IDisposable
{
    private volatile bool _persistence;

    protected CloudDatabase(CloudRuntime rt) => Runtime = rt;

    internal CloudRuntime Runtime { get; }

    public IDatabaseReference Root => new DatabaseReference(this, "", null);

    public IDatabaseReference Reference(string path)
    {
        var reason = CloudPaths.Check(path, out var normalized);
        return new DatabaseReference(this, reason is null ? normalized : path ?? "", reason);
    }

    public bool PersistenceEnabled
    {
        get => _persistence;
        set
        {
            _persistence = value;
            if (!value) Runtime.ForgetKeptValues();
        }
    }

    /// <summary>Replaces the node's value; <paramref name="json"/> is its JSON text, or the error the value was refused with.</summary>
    public abstract Task SetAsync(DatabaseReference reference, object json, CancellationToken ct);

    public abstract Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> children, CancellationToken ct);

    public abstract void AddListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler);

    public abstract void RemoveListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler);

    /// <summary>Stops every listener; nothing is delivered afterwards.</summary>
    public abstract void Dispose();

    /// <summary>Keeps a value on the device while persistence is on.</summary>
    internal void Keep(string path, string? json)
    {
        if (_persistence) Runtime.KeepValue(path, json);
    }
}
