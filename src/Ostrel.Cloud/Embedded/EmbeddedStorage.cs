/*
 * Turns storage paths into references and streams blob files from the cloud folder to local ones.
 * A bad path does not throw when the reference is made; the refusal travels with it and surfaces
 * from Find, which both metadata and download calls go through. Downloads run through the runtime,
 * resolve the destination, then let HashedTransfer fill a temporary file that is renamed into
 * place, which yields the MD5 of the bytes written.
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
        // A refused reference keeps the caller's raw text, with null turned into "", so Path is
        // never null and still shows what was asked for.
        return new EmbeddedStorageReference(_rt, reason is null ? normalized : path ?? "", reason);
    }
}

/// <summary>One storage object; a refused path keeps its reason and fails every call with it.</summary>
internal sealed class EmbeddedStorageReference : IStorageReference, IEquatable<EmbeddedStorageReference>
{
    /// <summary>
    /// Smallest step between progress reports unless the network is slow; HashedTransfer chooses
    /// the read size itself.
    /// </summary>
    private const int ChunkSize = 64 * 1024;
    private readonly CloudRuntime _rt;
    private readonly string? _refusal;

    public EmbeddedStorageReference(CloudRuntime rt, string path, string? refusal)
    {
        _rt = rt;
        Path = path;
        _refusal = refusal;
    }

    public string Path { get; }

    public string Name => CloudPaths.LastSegment(Path);

    public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default) =>
        _rt.Run(_ => Task.FromResult(Find().Metadata), cancellationToken);

    public Task DownloadToFileAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        DownloadToFileHashedAsync(destination, progress, cancellationToken);

    public Task<string?> DownloadToFileHashedAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        _rt.Run(token => CopyAsync(LocalPath(destination), progress, token), cancellationToken);

    /// <summary>
    /// Looks the object up afresh on each call, so one reference can fail with NotFound now and
    /// succeed later. The refusal is tested first, which keeps a refused path from reaching the
    /// cloud folder.
    /// </summary>
    private (StorageMetadata Metadata, string BlobFile) Find()
    {
        if (_refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, _refusal);
        return _rt.Cloud.GetFile(Path)
            ?? throw new CloudException(CloudErrorCode.NotFound, $"Object does not exist at location: \"{Path}\"");
    }

    private async Task<string?> CopyAsync(string destination, Action<TransferProgress>? progress, CancellationToken token)
    {
        var (metadata, blobFile) = Find();
        var folder = System.IO.Path.GetDirectoryName(destination);
        // The folder name is null when the destination is a root. A missing folder is an error
        // here and is not created.
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw new CloudException(CloudErrorCode.Unknown, $"The destination folder of \"{destination}\" does not exist");

        // Written beside the destination and moved over it only when complete: a cancelled or failed transfer
        // never leaves a half file under the destination's name.
        var temp = destination + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            // Starting at -1 lets a first chunk of exactly 64 KiB pass the strict comparison
            // below. With 1,000,000 bytes online the step is clamped to 65,536, so full chunks
            // report at 65,536, then 196,608, every second one.
            long total = metadata.SizeBytes, reported = -1;
            (long Bytes, string Md5) copied;
            // A buffer size of 1 turns off FileStream's own buffering, so reads land directly in
            // the transfer's buffers. Both handles must close before the move below, since the
            // target is opened with no sharing.
            await using (var source = new FileStream(blobFile, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, useAsync: true))
            using (var target = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.Asynchronous))
            {
                copied = await HashedTransfer.CopyAsync(source.ReadAsync, target, total, _rt.Network, done =>
                {
                    // Every chunk while slow (the user watches it crawl); otherwise about a hundred reports per file.
                    long every = _rt.Network.Condition == NetworkCondition.Slow ? 0 : Math.Clamp(total / 100, ChunkSize, 1 << 20);
                    // Reaching the total is left to the report after the move, so a listener that
                    // sees completion finds the file in place.
                    if (done - reported > every && done < total) Report(progress, reported = done, total);
                }, token).ConfigureAwait(false);
            }
            // Last point at which cancellation counts; once the move is done the download
            // succeeds.
            token.ThrowIfCancellationRequested();
            File.Move(temp, destination, overwrite: true);
            Report(progress, copied.Bytes, total);
            return copied.Md5;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// A throwing callback is logged and the transfer goes on.
    /// </summary>
    private void Report(Action<TransferProgress>? progress, long done, long total)
    {
        if (progress is null) return;
        try { progress(new TransferProgress(this, done, total)); }
        catch (Exception e) { _rt.LogCallbackError(e); }
    }

    /// <summary>The destination as a local path: a plain path, or a file URI as the app forms them ("file://" + path).</summary>
    private static string LocalPath(string destination)
    {
        if (string.IsNullOrWhiteSpace(destination))
            throw new CloudException(CloudErrorCode.InvalidArgument, "The download has no destination");
        var path = destination.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? destination["file://".Length..] : destination;
        return System.IO.Path.GetFullPath(path);
    }

    /// <summary>
    /// Runs while another exception is on its way out, so these failures are swallowed to keep them
    /// from replacing it; the temporary file may then remain.
    /// </summary>
    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public bool Equals(EmbeddedStorageReference? other) =>
        other is not null && ReferenceEquals(_rt, other._rt) && Path == other.Path && _refusal == other._refusal;

    public override bool Equals(object? obj) => obj is EmbeddedStorageReference r && Equals(r);

    /// <summary>
    /// Leaves the runtime out, which is allowed: equal references still hash alike.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Path, _refusal);

    public override string ToString() => Path;
}
