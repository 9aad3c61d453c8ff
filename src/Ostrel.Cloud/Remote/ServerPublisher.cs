/*
 * Gives the content tool blocking calls for database values, configuration values and storage
 * files on a server. Each call builds an escaped address with Url, passes it to Send, which
 * returns only successful replies and turns the others into a CloudException, and lets Text read
 * and dispose the reply. It works without a CloudRuntime, so the simulated network condition has
 * no effect on it. One HttpClient carries the key as a default header and lives until Dispose.
 */
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// A cloud server as the content tool publishes to it, with the publisher's key (sent in a header, never logged).
/// Calls wait for their reply; a server that cannot be reached fails with the network error (code 19).
/// </summary>
public sealed class ServerPublisher : IPublishingCloud, IDisposable
{
    public const string KeyHeader = "X-Ostrel-Key";

    private readonly HttpClient _http;
    private readonly Uri _base;

    public ServerPublisher(Uri server, string key, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        if (server.Scheme is not ("http" or "https")) throw new ArgumentException($"the server URL {server} is not http or https");
        if (string.IsNullOrWhiteSpace(key)) throw new ArgumentException("the publisher key is empty");
        // Resolving a relative address replaces whatever follows the last slash of the base. A
        // base ending in /api would lose that part and give /v1/db; ending in /api/ it gives
        // /api/v1/db.
        _base = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        // A handler passed in stays the caller's to dispose.
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // The reply is read in full within Send, so this limit covers a whole upload and its
        // answer, not just the connection.
        _http.Timeout = timeout ?? TimeSpan.FromMinutes(30);
        // Trimmed because a line break, such as one at the end of a key file, is not allowed in a
        // header value.
        _http.DefaultRequestHeaders.TryAddWithoutValidation(KeyHeader, key.Trim());
    }

    public string? ReadJson(string path)
    {
        var text = Text(Send(HttpMethod.Get, Url("v1/db", path), null));
        // JSON null becomes a null string, the counterpart of WriteJson, which sends null for a
        // null string.
        return text == "null" ? null : text;
    }

    public long WriteJson(string path, string? json)
    {
        // The reply must be an object with a whole number named change, which is returned;
        // GetProperty throws if it is missing.
        var text = Text(Send(HttpMethod.Put, Url("v1/db", path), ServerConnection.JsonText(json ?? "null")));
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty("change").GetInt64();
    }

    public IReadOnlyDictionary<string, string> RemoteConfigValues()
    {
        var reply = JsonSerializer.Deserialize<ServerFeeds.ConfigReply>(Text(Send(HttpMethod.Get, Url("v1/config"), null)));
        return reply?.values ?? new Dictionary<string, string>();
    }

    /// <summary>
    /// Sends an object with this one key. Text is called only to finish and dispose the reply.
    /// </summary>
    public void SetRemoteConfigValue(string key, string value) =>
        Text(Send(HttpMethod.Put, Url("v1/config"), ServerConnection.JsonBody(new Dictionary<string, string> { [key] = value })));

    public StorageMetadata? GetFileMetadata(string storagePath)
    {
        // Only NotFound becomes null. Other errors pass through, so an unreachable server is not
        // mistaken for a missing file.
        try
        {
            var m = JsonSerializer.Deserialize<ServerStorageReference.MetadataReply>(Text(Send(HttpMethod.Get, Url("v1/storage/meta", storagePath), null)))!;
            return new StorageMetadata(m.path, m.size, m.md5, m.updated);
        }
        catch (CloudException e) when (e.ErrorCode == CloudErrorCode.NotFound) { return null; }
    }

    /// <summary>Sends the stream; the server needs its MD5 up front, so without one the bytes are read twice (once to hash).</summary>
    public StorageMetadata Upload(string storagePath, Stream source, string? expectedMd5 = null)
    {
        if (expectedMd5 is null)
        {
            if (!source.CanSeek) throw new ArgumentException("an upload of a stream that cannot seek needs its MD5");
            // Hashing reads from the current position to the end, so the stream goes back to that
            // position, not to 0, and the bytes sent are the bytes hashed.
            long start = source.Position;
            expectedMd5 = Convert.ToBase64String(System.Security.Cryptography.MD5.HashData(source));
            source.Position = start;
        }
        // The content owns the stream from here: Send disposes the request, which disposes the
        // content and closes the caller's source.
        var content = new StreamContent(source, 64 * 1024);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        content.Headers.TryAddWithoutValidation("Content-MD5", expectedMd5);
        // Declares what is left to send: a stream of 1000 bytes at position 200 gives 800. A
        // stream that does not support Length goes out without a declared length.
        try { content.Headers.ContentLength = source.Length - (source.CanSeek ? source.Position : 0); }
        catch (NotSupportedException) { }
        var m = JsonSerializer.Deserialize<ServerStorageReference.MetadataReply>(Text(Send(HttpMethod.Put, Url("v1/storage/file", storagePath), content)))!;
        return new StorageMetadata(m.path, m.size, m.md5, m.updated);
    }

    /// <summary>
    /// Segments are escaped one by one so that slashes stay separators: "a b/c" under v1/db becomes
    /// v1/db/a%20b/c. An empty path gives the api address alone.
    /// </summary>
    private Uri Url(string api, string path = "") =>
        new(_base, path.Length == 0 ? api : api + "/" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));

    private HttpResponseMessage Send(HttpMethod method, Uri url, HttpContent? content)
    {
        // Disposed on return, which does not harm the response: ResponseContentRead has already
        // buffered its body.
        using var request = new HttpRequestMessage(method, url) { Content = content };
        HttpResponseMessage response;
        try { response = _http.Send(request, HttpCompletionOption.ResponseContentRead); }
        catch (HttpRequestException e) { throw new CloudException(CloudErrorCode.NetworkRequestFailed, $"The server {_base} cannot be reached: {e.Message}", e); }
        catch (TaskCanceledException e) { throw new CloudException(CloudErrorCode.NetworkRequestFailed, $"The server {_base} did not answer in time", e); }
        // A successful response passes to the caller, who must dispose it; Text does so. A failed
        // one is disposed here once its error has been read.
        if (response.IsSuccessStatusCode) return response;
        using (response)
        {
            var error = ServerConnection.ErrorAsync(response, CancellationToken.None).GetAwaiter().GetResult();
            // Keeps the server's error code but names the key in the message, so the user knows
            // what to check.
            if (response.StatusCode == HttpStatusCode.Unauthorized)
                throw new CloudException(error.ErrorCode, "the server refused the publisher key: " + error.Message);
            throw error;
        }
    }

    private static string Text(HttpResponseMessage response)
    {
        using (response) return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose() => _http.Dispose();
}
