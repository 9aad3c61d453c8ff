namespace Ostrel.Platform.Cloud;

/// <summary>The cloud's file storage, addressed by '/'-separated paths.</summary>
public interface ICloudStorage
{
    /// <summary>The object at a storage path; a refused path gives a reference whose calls fail.</summary>
    IStorageReference Reference(string path);
}

/// <summary>One storage object. References to the same path are equal.</summary>
public interface IStorageReference
{
    /// <summary>The storage path.</summary>
    string Path { get; }

    /// <summary>The last path segment (the file name).</summary>
    string Name { get; }

    /// <summary>Size and MD5 of the object; faults with <see cref="CloudErrorCode.NotFound"/> when there is none.</summary>
    Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default);

    /// <summary>Streams the object to a local path or file URI (replaced only when complete), reporting progress one report at a time.</summary>
    Task DownloadToFileAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Streams the object to a local path or file URI as <see cref="DownloadToFileAsync"/> does and gives the
    /// Base64 MD5 of the bytes the file received, hashed as they were written. Null from a storage that does not
    /// hash while it writes: the caller then reads the file back.
    /// </summary>
    async Task<string?> DownloadToFileHashedAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default)
    {
        await DownloadToFileAsync(destination, progress, cancellationToken).ConfigureAwait(false);
        return null;
    }
}

/// <summary>Storage metadata: size in bytes and the MD5 digest as standard Base64 text.</summary>
public sealed record StorageMetadata(string Path, long SizeBytes, string Md5Hash, DateTimeOffset Updated)
{
    /// <summary>The last path segment.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];
}

/// <summary>A progress report of a transfer.</summary>
public readonly record struct TransferProgress(IStorageReference Reference, long BytesTransferred, long TotalBytes);
