namespace Ostrel.App.Data;

/// <summary>
/// The values of one <see cref="VersionDictionary"/> at one moment, taken under its lock, so that a save on any
/// thread writes each key with its own entry while other threads go on changing the table.
/// </summary>
internal readonly record struct TableSnapshot(string[] Keys, TableSnapshot.Entry[] Items)
{
    /// <summary>An entry's values; <see cref="Present"/> is false for a null entry of a list read from a file.</summary>
    internal readonly record struct Entry(bool DirtyBit, float Version, float Size, bool Present);
}
