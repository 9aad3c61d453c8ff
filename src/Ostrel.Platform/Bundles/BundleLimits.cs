namespace Ostrel.Platform.Bundles;

/// <summary>
/// Bounds on what a content bundle may hold. Everything in a bundle is untrusted, so every size is checked
/// against the bytes actually read, never against what the archive declares.
/// </summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    /// <summary>Size of the bundle file itself.</summary>
    public long MaxArchiveBytes { get; init; } = 512L * 1024 * 1024;
    /// <summary>Entries in the archive, folders included.</summary>
    public int MaxEntries { get; init; } = 4096;
    /// <summary>Uncompressed bytes read from one entry.</summary>
    public long MaxEntryBytes { get; init; } = 64L * 1024 * 1024;
    /// <summary>Uncompressed bytes read from the whole archive.</summary>
    public long MaxTotalBytes { get; init; } = 256L * 1024 * 1024;
    /// <summary>Width × height of one texture (decoded to four bytes a pixel).</summary>
    public long MaxTexturePixels { get; init; } = 4096L * 4096;
    /// <summary>Vertices of one mesh, over all its parts.</summary>
    public int MaxMeshVertices { get; init; } = 1_000_000;
    /// <summary>
    /// What the whole bundle decodes to, its textures and meshes together: four bytes a pixel, and a mesh's
    /// vertices at <see cref="BytesPerVertex"/> with four bytes a triangle index. Checked from the PNG and glTF
    /// headers before anything is decoded, since a few compressed kilobytes can claim gigabytes.
    /// </summary>
    public long MaxDecodedBytes { get; init; } = 128L * 1024 * 1024;

    /// <summary>A decoded vertex: position, normal and texture coordinate.</summary>
    public const int BytesPerVertex = 32;

    internal BundleFormatException OverDecoded(string what, long bytes) =>
        new($"{what} decode to {bytes} bytes, more than the {MaxDecodedBytes} allowed ({nameof(MaxDecodedBytes)})");
}

/// <summary>A bundle that is not valid; the message says why and where.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);
