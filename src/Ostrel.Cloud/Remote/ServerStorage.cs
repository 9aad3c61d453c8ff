/*
 * Reads file metadata and downloads files from the server's storage. ServerStorage checks a path
 * and hands out references; a reference sends its request, through the runtime's Run, only when
 * asked. A download streams the reply into a temporary file beside the destination while hashing
 * it, checks the length and then moves the file into place, so a failed transfer leaves an
 * existing destination as it was. The MD5 goes back to the caller, who can compare it.
 */
using System.Net.Http;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>File storage of the server, streamed to local files.</summary>
internal sealed class ServerStorage(CloudRuntime rt, ServerConnection server) : ICloudStorage
{
    public IStorageReference Reference(string path)
    {
        var reason = CloudPaths.Check(path, out var normalized);
        // The database has a root at the empty path; storage has no object there, so the empty
        // path is refused.
        if (reason is null && normalized.Length == 0) reason = "the storage path is empty";
        return new ServerStorageReference(rt, server, reason is null ? normalized : path ?? "", reason);
    }
}

/// <summary>One storage object of the server; a refused path keeps its reason and fails every call with it.</summary>
internal sealed class ServerStorageReference : IStorageReference, IEquatable<ServerStorageReference>
{
    /// <summary>
    /// Lower bound, in bytes, for the step between progress reports while the network is not slow.
    /// </summary>
    private const int ChunkSize = 64 * 1024;
    private readonly CloudRuntime _rt;
    private readonly ServerConnection _server;
    private readonly string? _refusal;

    public ServerStorageReference(CloudRuntime rt, ServerConnection server, string path, string? refusal)
    {
        _rt = rt;
        _server = server;
        Path = path;
        _refusal = refusal;
    }

    public string Path { get; }
    public string Name => CloudPaths.LastSegment(Path);

    public Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default) =>
        _rt.Run(MetadataAsync, cancellationToken);

    private async Task<StorageMetadata> MetadataAsync(CancellationToken token)
    {
        // Checked inside the task, so a refused path faults the call before a request is made.
        if (_refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, _refusal);
        using var response = await _server.SendOkAsync(() => new HttpRequestMessage(HttpMethod.Get, _server.Url("v1/storage/meta", Path)),
            authorized: true, token).ConfigureAwait(false);
        var m = await ServerConnection.ReadJsonAsync<MetadataReply>(response, token).ConfigureAwait(false);
        return new StorageMetadata(m.path, m.size, m.md5, m.updated);
    }

    /// <summary>
    /// The same transfer as the hashed variant; returning it as a plain Task only hides the MD5.
    /// </summary>
    public Task DownloadToFileAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        DownloadToFileHashedAsync(destination, progress, cancellationToken);

    public Task<string?> DownloadToFileHashedAsync(string destination, Action<TransferProgress>? progress = null,
        CancellationToken cancellationToken = default) =>
        _rt.Run(token => CopyAsync(LocalPath(destination), progress, token), cancellationToken);

    private async Task<string?> CopyAsync(string destination, Action<TransferProgress>? progress, CancellationToken token)
    {
        if (_refusal is not null) throw new CloudException(CloudErrorCode.InvalidArgument, _refusal);
        // Checked before the request, so a missing folder costs no transfer. The folder is not
        // created here, and a bare root has no folder name and is refused as well.
        var folder = System.IO.Path.GetDirectoryName(destination);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
            throw new CloudException(CloudErrorCode.Unknown, $"The destination folder of \"{destination}\" does not exist");

        using var response = await _server.SendOkAsync(() => new HttpRequestMessage(HttpMethod.Get, _server.Url("v1/storage/file", Path)),
            authorized: true, token).ConfigureAwait(false);
        // -1 stands for an unknown length: the length check below is skipped, and the only
        // progress report is the final one, with the bytes received as both done and total.
        long total = response.Content.Headers.ContentLength ?? -1;
        // Written beside the destination and moved over it only when complete.
        var temp = destination + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            // Starts below zero so that on a slow network, where the step is 0, even a first call
            // with 0 bytes counts as an advance.
            long reported = -1;
            (long Bytes, string Md5) copied;
            // This inner block closes the file before the move below; the handle shares nothing,
            // so on Windows an open file could not be moved.
            await using (var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false))
            using (var target = File.OpenHandle(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.Asynchronous))
            {
                // Turns only failures of reading the reply into network errors. An IOException
                // from writing the local file does not come through here and so is not relabelled
                // as one.
                async ValueTask<int> Read(Memory<byte> buffer, CancellationToken t)
                {
                    try { return await source.ReadAsync(buffer, t).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or HttpRequestException)
                    {
                        throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: " + e.Message, e);
                    }
                }
                copied = await HashedTransfer.CopyAsync(Read, target, total, _rt.Network, done =>
                {
                    // One percent of the total, held between 64 KiB and 1 MiB: 1,000,000 bytes
                    // give 10,000, raised to 65,536; 20,000,000 give 200,000; 1,000,000,000 give
                    // 10,000,000, cut to 1,048,576. On a slow network every advance is reported.
                    long every = _rt.Network.Condition == NetworkCondition.Slow ? 0 : Math.Clamp(total / 100, ChunkSize, 1 << 20);
                    // Reaching the total is not reported here but after the move, so a callback
                    // that sees completion finds the file in place.
                    if (done - reported > every && done < total) Report(progress, reported = done, total);
                }, token).ConfigureAwait(false);
            }
            long done = copied.Bytes;
            // A connection can end early without a read error; 900 of 1000 announced bytes must
            // not replace the destination.
            if (total >= 0 && done != total)
                throw new CloudException(CloudErrorCode.NetworkRequestFailed, $"The download of \"{Path}\" ended after {done} of {total} bytes");
            // The last point at which cancelling keeps the old destination; the next line replaces
            // it.
            token.ThrowIfCancellationRequested();
            File.Move(temp, destination, overwrite: true);
            Report(progress, done, total < 0 ? done : total);
            return copied.Md5;
        }
        catch
        {
            // Runs on cancellation too. A failed delete is swallowed so that the caller gets the
            // first exception; a file that was never created is no error for Delete.
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private void Report(Action<TransferProgress>? progress, long done, long total)
    {
        if (progress is null) return;
        // A callback that throws is logged and does not stop the transfer.
        try { progress(new TransferProgress(this, done, total)); }
        catch (Exception e) { _rt.LogCallbackError(e); }
    }

    private static string LocalPath(string destination)
    {
        if (string.IsNullOrWhiteSpace(destination))
            throw new CloudException(CloudErrorCode.InvalidArgument, "The download has no destination");
        var path = destination.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? destination["file://".Length..] : destination;
        return System.IO.Path.GetFullPath(path);
    }

    /// <summary>
    /// References are equal only within one runtime, and a refused one differs from a valid one
    /// with the same path text.
    /// </summary>
    public bool Equals(ServerStorageReference? other) =>
        other is not null && ReferenceEquals(_rt, other._rt) && Path == other.Path && _refusal == other._refusal;

    public override bool Equals(object? obj) => obj is ServerStorageReference r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(Path, _refusal);
    public override string ToString() => Path;

    /// <summary>
    /// The lower-case names are the JSON property names. ServerPublisher reads the same record, so
    /// a rename affects both downloads and publishing.
    /// </summary>
    internal sealed record MetadataReply(string path, long size, string md5, DateTimeOffset updated);
}
