/*
 * Turns storage paths into references whose metadata and file requests go through the shared
 * ServerConnection, which adds the access token and turns failed replies into a CloudException.
 * Metadata is read whole as JSON, while a file is handed on as an open stream that is read piece
 * by piece.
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
        if (reason is null && normalized.Length == 0) reason = "the storage path is empty";
        // A bad path does not throw here: the reference carries the reason, with the path as
        // given, or "" for null.
        return new ServerStorageReference(rt, server, reason is null ? normalized : path ?? "", reason);
    }
}

/// <summary>One storage object of the server.</summary>
internal sealed class ServerStorageReference(CloudRuntime rt, ServerConnection server, string path, string? refusal)
    : StorageReference(rt, path, refusal)
{
    protected override async Task<StorageMetadata> MetadataAsync(CancellationToken token)
    {
        using var response = await server.SendOkAsync(() => new HttpRequestMessage(HttpMethod.Get, server.Url("v1/storage/meta", Path)),
            authorized: true, token).ConfigureAwait(false);
        var m = await ServerConnection.ReadJsonAsync<MetadataReply>(response, token).ConfigureAwait(false);
        return new StorageMetadata(m.path, m.size, m.md5, m.updated);
    }

    protected override async Task<Source> OpenAsync(string destination, CancellationToken token)
    {
        CheckFolder(destination);
        // No using here: on success the Source takes the response and its stream, so only the
        // catch below disposes it.
        var response = await server.SendOkAsync(() => new HttpRequestMessage(HttpMethod.Get, server.Url("v1/storage/file", Path)),
            authorized: true, token).ConfigureAwait(false);
        try
        {
            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            async ValueTask<int> Read(Memory<byte> buffer, CancellationToken t)
            {
                // The body is read after SendOkAsync has returned, so its error translation and
                // time-out no longer apply; a broken connection is translated here, and only t
                // ends a stalled read.
                try { return await stream.ReadAsync(buffer, t).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or HttpRequestException)
                {
                    throw new CloudException(CloudErrorCode.NetworkRequestFailed, "The network request failed: " + e.Message, e);
                }
            }
            // A length of -1 means the reply had no Content-Length header.
            return new Source(Read, response.Content.Headers.ContentLength ?? -1, Announced: true, stream, response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The serializer matches names case-sensitively by default, so these lower-case names must
    /// equal the JSON's.
    /// </summary>
    internal sealed record MetadataReply(string path, long size, string md5, DateTimeOffset updated);
}
