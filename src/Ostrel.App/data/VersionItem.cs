namespace Ostrel.App.Data;

/// <summary>One bundle entry of a <see cref="VersionDictionary"/>. Field order is part of the store file.</summary>
public sealed class VersionItem
{
    /// <summary>True while the bundle on disk is incomplete or unverified.</summary>
    public bool dirty_bit;
    public float version;
    /// <summary>MiB.</summary>
    public float size;

    public VersionItem(float version, bool dirty_bit, float size)
    {
        this.version = version;
        this.dirty_bit = dirty_bit;
        this.size = size;
    }
}
