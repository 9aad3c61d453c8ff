/*
 * Maps reads, writes and live streams of the JSON tree onto HTTP. The plain verbs go through
 * Guard, which checks the path, the caller and the access rule before the handler's own work, and
 * they reply through Json or Changed, which set the change header. Streams repeat the same checks
 * themselves, because they write straight to the response, and then leave it to a ValueStream
 * until the client goes, the server stops or the caller's token expires.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Ostrel.Cloud.Core;
using Ostrel.Server.Auth;
using Ostrel.Server.Realtime;

namespace Ostrel.Server.Api;

/// <summary>
/// The realtime database: <c>GET /v1/db/PATH</c> reads, <c>PUT</c> replaces, <c>PATCH</c> updates children,
/// <c>DELETE</c> removes; <c>GET /v1/stream/PATH</c> is the value stream. Every reply carries the change number it
/// saw or made in <c>X-Ostrel-Change</c>. Access follows <see cref="AccessRules"/>.
/// </summary>
public static class DatabaseApi
{
    public const string ChangeHeader = "X-Ostrel-Change";

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        // The bare route carries no path value; Guard turns that null into "", the root.
        foreach (var route in new[] { "/v1/db", "/v1/db/{**path}" })
        {
            app.MapGet(route, (HttpContext http, string? path) =>
                Guard(server, http, path, write: false, (_, p) =>
                {
                    // The value and its change number come from one call, so the header belongs to
                    // the value sent. A path that holds nothing is answered with the JSON text
                    // null, not with 404.
                    var (json, change) = server.Cloud.ReadJsonAt(p);
                    return Task.FromResult(Json(http, json ?? "null", change));
                }));
            app.MapPut(route, (HttpContext http, string? path) =>
                Guard(server, http, path, write: true, async (_, p) =>
                {
                    var body = await RequestBody.ReadTextAsync(http.Request, server.Settings.MaxJsonBytes, http.RequestAborted);
                    if (body is null) return ApiError.TooLarge($"the body is longer than {server.Settings.MaxJsonBytes} bytes");
                    return Changed(http, server.Cloud.WriteJson(p, body));
                }));
            // Guard's own rule check is switched off here, since a caller who may not write the
            // path itself may still write some children below it; the loop checks each child
            // instead.
            app.MapPatch(route, (HttpContext http, string? path) =>
                Guard(server, http, path, write: true, async (caller, p) =>
                {
                    var body = await RequestBody.ReadTextAsync(http.Request, server.Settings.MaxJsonBytes, http.RequestAborted);
                    if (body is null) return ApiError.TooLarge($"the body is longer than {server.Settings.MaxJsonBytes} bytes");
                    // Collected before anything is written, so one refused child leaves the whole
                    // update undone. GetRawText makes strings that outlive the parsed document.
                    var children = new List<(string, string?)>();
                    using (var doc = JsonTree.Parse(body))
                    {
                        if (doc.RootElement.ValueKind != JsonValueKind.Object) return ApiError.BadRequest("an update is a JSON object of child paths");
                        foreach (var m in doc.RootElement.EnumerateObject())
                        {
                            // Each child is checked on its own: an update may not reach beyond what the caller may write.
                            if (ApiError.CheckPath(m.Name, allowRoot: false) is { } reason) return ApiError.BadRequest(reason);
                            if (!AccessRules.CanWrite(caller, CloudPaths.Join(p, m.Name)))
                                return ApiError.Forbidden($"Permission denied: \"{CloudPaths.Join(p, m.Name)}\"");
                            children.Add((m.Name, m.Value.GetRawText()));
                        }
                    }
                    return Changed(http, server.Cloud.UpdateJson(p, children));
                }, checkRule: false));
            // A delete is a write of null, so it gets a change number and a reply like any other
            // write.
            app.MapDelete(route, (HttpContext http, string? path) =>
                Guard(server, http, path, write: true, (_, p) => Task.FromResult(Changed(http, server.Cloud.WriteJson(p, null)))));
        }

        foreach (var route in new[] { "/v1/stream", "/v1/stream/{**path}" })
        {
            app.MapGet(route, async (HttpContext http, string? path) =>
            {
                var p = path ?? "";
                // These checks keep Guard's order, but each refusal is executed on the spot
                // because this handler returns no result.
                if (ApiError.CheckPath(p, allowRoot: true) is { } reason) { await ApiError.BadRequest(reason).ExecuteAsync(http); return; }
                var caller = server.Authenticate(http.Request, out var refusal);
                if (caller is null) { await refusal!.ExecuteAsync(http); return; }
                if (!AccessRules.CanRead(caller, p)) { await ApiError.Forbidden($"Permission denied: \"{p}\"").ExecuteAsync(http); return; }
                // NumberStyles.None takes digits only: "17" gives 17, while a missing header, "-5"
                // or " 17" gives null, meaning no id to resume from.
                long? last = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
                    ? id : null;
                // Completes when the caller's token expires, measured on the server's clock; a
                // caller without an expiry gets a delay that ends only with the request.
                var until = caller.Expires is { } exp
                    ? Task.Delay(Max(exp - server.Time.GetUtcNow()), server.Time, http.RequestAborted)
                    : Task.Delay(Timeout.Infinite, http.RequestAborted);
                // A server that is stopping ends its streams at once; the clients resume from their last id.
                var stopping = http.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
                using var ends = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
                // The filter swallows only a cancellation that comes from the client leaving or
                // the server stopping, both normal ends of a stream; any other one still surfaces.
                try
                {
                    await new ValueStream(server.Cloud, server.Feed, p)
                        .RunAsync(http.Response, last, server.Settings.StreamHeartbeat, until, ends.Token);
                }
                catch (OperationCanceledException) when (ends.IsCancellationRequested) { }
            });
        }
    }

    /// <summary>
    /// Task.Delay throws on most negative spans and takes minus one millisecond as endless, so a
    /// token that expired 3 seconds ago must give zero.
    /// </summary>
    private static TimeSpan Max(TimeSpan t) => t < TimeSpan.Zero ? TimeSpan.Zero : t;

    /// <summary>
    /// The order decides the answer: a bad path gets 400 even without credentials, then comes the
    /// authentication refusal, then 403. The body is read only inside the work, so a refused
    /// caller's body is not read here.
    /// </summary>
    private static async Task<IResult> Guard(ServerContext server, HttpContext http, string? path, bool write,
        Func<Caller, string, Task<IResult>> work, bool checkRule = true)
    {
        var p = path ?? "";
        if (ApiError.CheckPath(p, allowRoot: true) is { } reason) return ApiError.BadRequest(reason);
        var caller = server.Authenticate(http.Request, out var refusal);
        if (caller is null) return refusal!;
        if (checkRule && !(write ? AccessRules.CanWrite(caller, p) : AccessRules.CanRead(caller, p)))
            return ApiError.Forbidden($"Permission denied: \"{p}\"");
        return await work(caller, p);
    }

    private static IResult Json(HttpContext http, string json, long change)
    {
        // Set before the result is returned, because headers can no longer change once the body
        // has begun.
        http.Response.Headers[ChangeHeader] = change.ToString(CultureInfo.InvariantCulture);
        return Results.Text(json, "application/json");
    }

    /// <summary>
    /// Change 42 is sent twice, as {"change":42} in the body and as 42 in the header.
    /// </summary>
    private static IResult Changed(HttpContext http, long change) =>
        Json(http, "{\"change\":" + change.ToString(CultureInfo.InvariantCulture) + "}", change);
}
