/*
 * Serves stored objects over three routes whose handlers share one ServerContext. Each handler
 * first calls Check, which tests the path and then the caller, and returns any refusal as it
 * stands before the store is touched. Reads look the object up with GetFile, and a download then
 * streams the blob from disk. An upload goes through the publisher, header and size checks before
 * its body is read, then hands the body to the store together with the claimed MD5.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ostrel.Cloud.Core;

namespace Ostrel.Server.Api;

/// <summary>
/// File storage: <c>GET /v1/storage/meta/PATH</c> gives size and Base64 MD5; <c>GET /v1/storage/file/PATH</c>
/// downloads, with byte ranges; <c>PUT /v1/storage/file/PATH</c> (publisher only) uploads with the MD5 of the bytes in
/// <c>Content-MD5</c>, stored only when they match, and only once complete.
/// </summary>
public static class StorageApi
{
    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/v1/storage/meta/{**path}", (HttpContext http, string? path) =>
        {
            if (Check(server, http, path, out var caller) is { } refused) return refused;
            var found = server.Cloud.GetFile(path!);
            return found is null ? NotThere(path!) : Results.Json(Body(found.Value.Metadata));
        });

        app.MapGet("/v1/storage/file/{**path}", (HttpContext http, string? path) =>
        {
            if (Check(server, http, path, out _) is { } refused) return refused;
            var found = server.Cloud.GetFile(path!);
            if (found is null) return NotThere(path!);
            var (meta, blob) = found.Value;
            // A blob deleted between the lookup and the open gives the same 404 as an object that
            // was never there.
            FileStream stream;
            // Opened now and allowed to be replaced meanwhile: a new upload deletes the old blob, this handle keeps reading it.
            try { stream = new FileStream(blob, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, useAsync: true); }
            catch (FileNotFoundException) { return NotThere(path!); }
            // An entity tag must be a quoted string, so the 16 MD5 bytes become 32 hex digits in
            // quotes. The tag changes with the content, which lets the framework answer
            // conditional and resumed range requests.
            var etag = new EntityTagHeaderValue("\"" + Convert.ToHexStringLower(Convert.FromBase64String(meta.Md5Hash)) + "\"");
            return Results.Stream(stream, "application/octet-stream", lastModified: meta.Updated, entityTag: etag, enableRangeProcessing: true);
        });

        app.MapPut("/v1/storage/file/{**path}", async (HttpContext http, string? path) =>
        {
            if (Check(server, http, path, out var caller) is { } refused) return refused;
            if (!caller!.IsPublisher) return ApiError.Forbidden("only the publisher uploads to storage");
            var md5 = http.Request.Headers["Content-MD5"].ToString();
            if (md5.Length == 0) return ApiError.BadRequest("an upload needs the Base64 MD5 of its bytes in Content-MD5");
            if (!IsMd5(md5)) return ApiError.BadRequest("Content-MD5 is not the Base64 text of 16 bytes");
            // Refuses early on the declared length. A chunked request has no ContentLength, so
            // this comparison is false and the limit set below counts its bytes instead.
            if (http.Request.ContentLength > server.Settings.MaxUploadBytes)
                return ApiError.TooLarge($"an upload may have at most {server.Settings.MaxUploadBytes} bytes");
            // Kestrel's server-wide limit is sized for JSON bodies, so it is replaced for this
            // request. This must come before the first body read, after which the feature is
            // read-only.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
                size.MaxRequestBodySize = server.Settings.MaxUploadBytes;
            // The store copies with plain reads; they run on a pool thread of their own.
            if (http.Features.Get<IHttpBodyControlFeature>() is { } control) control.AllowSynchronousIO = true;
            // A CloudException thrown by the upload passes through the await to the error
            // middleware in CloudServer, which writes the response.
            var stored = await Task.Run(() => server.Cloud.Upload(path!, http.Request.Body, md5), http.RequestAborted);
            return Results.Json(Body(stored));
        });
    }

    private static IResult? Check(ServerContext server, HttpContext http, string? path, out Auth.Caller? caller)
    {
        caller = null;
        // The path is tested before the credentials, so a bad path gives 400 even without a token.
        // A missing path is tested as the empty root, which allowRoot: false rules out; the
        // handlers' path! relies on that.
        if (ApiError.CheckPath(path ?? "", allowRoot: false) is { } reason) return ApiError.BadRequest(reason);
        caller = server.Authenticate(http.Request, out var refusal);
        return caller is null ? refusal : null;
    }

    private static bool IsMd5(string text)
    {
        // 16 bytes take 24 Base64 characters, and 24 characters decode to at most 18 bytes.
        // Unpadded text of that length gives n = 18 and is refused; longer output does not fit, so
        // the call returns false instead of throwing.
        Span<byte> bytes = stackalloc byte[18];
        return Convert.TryFromBase64String(text, bytes, out int n) && n == 16;
    }

    private static IResult NotThere(string path) => ApiError.NotFound($"Object does not exist at location: \"{path}\"");

    private static MetadataBody Body(Ostrel.Platform.Cloud.StorageMetadata m) => new(m.Path, m.SizeBytes, m.Md5Hash, m.Updated);

    public sealed record MetadataBody(string path, long size, string md5, DateTimeOffset updated);
}
