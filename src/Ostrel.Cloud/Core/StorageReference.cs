using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Core;

/// <summary>
/// One storage object of a device's backend, whichever cloud keeps it; a refused path keeps its reason and fails
/// every call with it. A download streams the object's bytes into a file beside the destination, which is moved
/// over it only once complete.
/// </summary>
internal abstract class StorageReference : IStorageReference, IEquatable<StorageReference>
{
    private const int ChunkSize = 64 * 1024;
    private readonly string? _refusal;

    protected StorageReference(CloudRuntime rt, string path, string? refusal)
    {
        Runtime = rt;
        Path = path;
        _refusal = refusal;
    }

    protected CloudRuntime Runtime { get; }

    public string Path { get; }

    public string Name => CloudPaths.LastSegment(Path);

    public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default) =>
        Runtime.Run(token =>
        {
            ThrowIfRefused();
            return MetadataAsync(token);
        }, cancellationToken);

    public Task DownloadToFileAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        DownloadToFileHashedAsync(destination, progress, cancellationToken);

    public Task<string?> DownloadToFileHashedAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        Runtime.Run(token => CopyAsync(LocalPath(destination), progress, token), cancellationToken);

    /// <summary>The object's metadata; the path is not refused.</summary>
    protected abstract Task<StorageMetadata> MetadataAsync(CancellationToken token);

    /// <summary>The object's bytes for a download to <paramref name="destination"/>, whose folder the source checks
    /// (<see cref="CheckFolder"/>) where it fits; the path is not refused.</summary>
    protected abstract Task<Source> OpenAsync(string destination, CancellationToken token);

    /// <summary>What a download reads: <paramref name="Total"/> bytes (negative when unknown); when
    /// <paramref name="Announced"/>, a sender's promise that a transfer ending short of it breaks.</summary>
    protected sealed record Source(HashedTransfer.ReadChunk Read, long Total, bool Announced, IAsyncDisposable Stream, IDisposable? Reply = null)
        : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            await Stream.DisposeAsync().ConfigureAwait(false);
            Reply?.Dispose();
        }
    }

    protected static void CheckFolder(string destination)
    {
        var folder = System.IO.Path.GetDirectoryName(destination);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw new CloudException(CloudErrorCode.Unknown, $"The destination folder of \"{destination}\" does not exist");
    }

    protected void ThrowIfRefused()
    {
        if (_refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, _refusal);
    }

    private async Task<string?> CopyAsync(string destination, Action<TransferProgress>? progress, CancellationToken token)
    {
        ThrowIfRefused();
        await using var source = await OpenAsync(destination, token).ConfigureAwait(false);
        // Written beside the destination and moved over it only when complete: a cancelled or failed transfer
        // never leaves a half file under the destination's name.
        var temp = destination + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            long total = source.Total, reported = -1;
            (long Bytes, string Md5) copied;
            using (var target = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.Asynchronous))
            {
                copied = await HashedTransfer.CopyAsync(source.Read, target, total, Runtime.Network, done =>
                {
                    // Every chunk while slow (the user watches it crawl); otherwise about a hundred reports per file.
                    long every = Runtime.Network.Condition == NetworkCondition.Slow ? 0 : Math.Clamp(total / 100, ChunkSize, 1 << 20);
                    if (done - reported > every && done < total) Report(progress, reported = done, total);
                }, token).ConfigureAwait(false);
            }
            long done = copied.Bytes;
            if (source.Announced && total >= 0 && done != total)
                throw new CloudException(CloudErrorCode.NetworkRequestFailed, $"The download of \"{Path}\" ended after {done} of {total} bytes");
            token.ThrowIfCancellationRequested();
            File.Move(temp, destination, overwrite: true);
            Report(progress, done, total < 0 ? done : total);
            return copied.Md5;
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private void Report(Action<TransferProgress>? progress, long done, long total)
    {
        if (progress is null) return;
        try { progress(new TransferProgress(this, done, total)); }
        catch (Exception e) { Runtime.LogCallbackError(e); }
    }

    /// <summary>The destination as a local path: a plain path, or a file URI as the app forms them ("file://" + path).</summary>
    private static string LocalPath(string destination)
    {
        if (string.IsNullOrWhiteSpace(destination))
            throw new CloudException(CloudErrorCode.InvalidArgument, "The download has no destination");
        var path = destination.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? destination["file://".Length..] : destination;
        return System.IO.Path.GetFullPath(path);
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public bool Equals(StorageReference? other) =>
        other is not null && other.GetType() == GetType() && ReferenceEquals(Runtime, other.Runtime) && Path == other.Path
        && _refusal == other._refusal;

    public override bool Equals(object? obj) => obj is StorageReference r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(Path, _refusal);

    public override string ToString() => Path;
}
