/*
 * Resolves storage paths to references and serves their metadata and download streams from blob
 * files. A refused path does not throw in Reference; the reason travels with the reference to its
 * base class.
 */
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Embedded;

/// <summary>File storage of one device: objects are blob files in the cloud folder, streamed to local files.</summary>
internal sealed class EmbeddedStorage : ICloudStorage
{
    private readonly CloudRuntime _rt;

    public EmbeddedStorage(CloudRuntime rt) => _rt = rt;

    public IStorageReference Reference(string path)
    {
        var reason = CloudPaths.Check(path, out var normalized);
        if (reason is null && normalized.Length == 0) reason = "the storage path is empty";
        // A refused path is kept as the caller wrote it, with null becoming "", since only an
        // accepted one has a usable normalized form.
        return new EmbeddedStorageReference(_rt, reason is null ? normalized : path ?? "", reason);
    }
}

/// <summary>One storage object: a blob file of the cloud folder.</summary>
internal sealed class EmbeddedStorageReference(CloudRuntime rt, string path, string? refusal) : StorageReference(rt, path, refusal)
{
    protected override Task<StorageMetadata> MetadataAsync(CancellationToken token) => Task.FromResult(Find().Metadata);

    protected override Task<Source> OpenAsync(string destination, CancellationToken token)
    {
        // Looked up first, so a missing object fails as NotFound before the destination is
        // checked.
        var (metadata, blobFile) = Find();
        CheckFolder(destination);
        // Buffer size 1 turns off FileStream's own buffering, so reads go straight into the
        // caller's chunk; FileShare.Delete lets the blob be deleted while it is read.
        var stream = new FileStream(blobFile, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, useAsync: true);
        return Task.FromResult(new Source(stream.ReadAsync, metadata.SizeBytes, Announced: false, stream));
    }

    private (StorageMetadata Metadata, string BlobFile) Find() =>
        Runtime.Cloud.GetFile(Path) ?? throw new CloudException(CloudErrorCode.NotFound, $"Object does not exist at location: \"{Path}\"");
}
