using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>What a database does for its references, whichever cloud keeps the values.</summary>
internal interface IReferencedDatabase
{
    /// <summary>Replaces the node's value; <paramref name="json"/> is its JSON text, or the error the value was refused with.</summary>
    Task SetAsync(DatabaseReference reference, object json, CancellationToken ct);

    Task UpdateAsync(DatabaseReference reference, IReadOnlyDictionary<string, object?> children, CancellationToken ct);

    void AddListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler);

    void RemoveListener(DatabaseReference reference, EventHandler<ValueChangedEventArgs> handler);
}
