/*
 * Serves the remote configuration to devices and lets the publisher change it. A GET passes the
 * per-user throttle, serializes the values and derives the ETag from that very text, so no version
 * number has to be kept. A PUT checks every entry into a list first and applies the list
 * afterwards, so a refused body changes nothing.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ostrel.Platform.Cloud;

namespace Ostrel.Server.Api;

/// <summary>
/// Remote configuration: <c>GET /v1/config</c> gives every value with an ETag, and 304 when the device's
/// <c>If-None-Match</c> is still current; a user fetching too often gets 429 with Retry-After. <c>PUT /v1/config</c>
/// (publisher only) sets values (a null removes one).
/// </summary>
public static class ConfigApi
{
    private const int MaxKey = 256;
    private const int MaxValue = 64 * 1024;

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapGet("/v1/config", (HttpContext http) =>
        {
            var caller = server.Authenticate(http.Request, out var refusal);
            if (caller is null) return refusal!;
            // Take gives null when the fetch may go ahead, otherwise the moment the throttle ends.
            // It runs before the ETag is compared, so a fetch that would end in 304 goes through
            // it too. The publisher is exempt.
            if (!caller.IsPublisher && server.Throttle.Take(caller.UserId!) is { } until)
            {
                // Rounded up so the client does not return too early: 12.2 seconds become 13. The
                // floor of 1 covers a moment that has just passed.
                var wait = Math.Max(1, (int)Math.Ceiling((until - server.Time.GetUtcNow()).TotalSeconds));
                http.Response.Headers.RetryAfter = wait.ToString(CultureInfo.InvariantCulture);
                return ApiError.Of(StatusCodes.Status429TooManyRequests, CloudErrorCode.Throttled,
                    "Fetch throttled until " + until.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            }
            var body = JsonSerializer.Serialize(new ConfigBody(server.Cloud.RemoteConfigValues()));
            // The first 32 hex digits, 128 bits of the hash, inside the quotes an ETag requires.
            // It follows the serialized text, so the same values in another key order give another
            // tag.
            var etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..32] + "\"";
            http.Response.Headers.ETag = etag;
            // Lets a cache keep the reply but makes it ask again before each use, which is what
            // brings If-None-Match back.
            http.Response.Headers.CacheControl = "no-cache";
            if (http.Request.Headers.IfNoneMatch.Contains(etag)) return Results.StatusCode(StatusCodes.Status304NotModified);
            return Results.Text(body, "application/json");
        });

        app.MapPut("/v1/config", async (HttpContext http) =>
        {
            var caller = server.Authenticate(http.Request, out var refusal);
            if (caller is null) return refusal!;
            if (!caller.IsPublisher) return ApiError.Forbidden("only the publisher sets remote configuration");
            var text = await RequestBody.ReadTextAsync(http.Request, server.Settings.MaxJsonBytes, http.RequestAborted);
            if (text is null) return ApiError.TooLarge($"the body is longer than {server.Settings.MaxJsonBytes} bytes");
            var changes = new List<(string Key, string? Value)>();
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return ApiError.BadRequest("the body is a JSON object of keys and texts");
                foreach (var m in doc.RootElement.EnumerateObject())
                {
                    if (m.Name.Length is 0 or > MaxKey || m.Name.Any(char.IsControl))
                        return ApiError.BadRequest($"a key has 1 to {MaxKey} characters and no control characters");
                    // Null marks a removal. Other kinds are not converted, so the number 5 has to
                    // be sent as the text "5".
                    if (m.Value.ValueKind == JsonValueKind.Null) changes.Add((m.Name, null));
                    else if (m.Value.ValueKind == JsonValueKind.String && m.Value.GetString()!.Length <= MaxValue) changes.Add((m.Name, m.Value.GetString()));
                    else return ApiError.BadRequest($"the value of \"{m.Name}\" is not a text of at most {MaxValue} characters, nor null");
                }
            }
            catch (JsonException) { return ApiError.BadRequest("the body is not JSON"); }
            // Applied in the order of the body, so for a key given twice the last entry wins.
            foreach (var (key, value) in changes)
            {
                if (value is null) server.Cloud.RemoveRemoteConfigValue(key);
                else server.Cloud.SetRemoteConfigValue(key, value);
            }
            // Counts removals as well as new values, and a repeated key once for each time it
            // appears.
            return Results.Json(new { set = changes.Count });
        });
    }

    public sealed record ConfigBody(IReadOnlyDictionary<string, string> values);
}
