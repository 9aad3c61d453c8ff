/*
 * Takes batches of device events and gives them back to the publisher. A POST passes
 * authentication, the body limit and the shape checks, then Read turns each element into a
 * DeviceEvent or a reason for refusal. Nothing is stored until the whole batch has been read, so
 * one bad event refuses all of it. The GET reads from the same store, starting from a number the
 * caller gives.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Ostrel.Cloud.Core;

namespace Ostrel.Server.Api;

/// <summary>
/// Analytics ingest: <c>POST /v1/analytics</c> with <c>{"events":[...]}</c>, at most <see cref="MaxBatch"/> a batch.
/// Each event has an id made on the device, so a batch sent again after a lost reply is stored once.
/// <c>GET /v1/analytics?after=N</c> (publisher only) reads them back.
/// </summary>
public static class AnalyticsApi
{
    public const int MaxBatch = 1000;

    public static void Map(IEndpointRouteBuilder app, ServerContext server)
    {
        app.MapPost("/v1/analytics", async (HttpContext http) =>
        {
            var caller = server.Authenticate(http.Request, out var refusal);
            if (caller is null) return refusal!;
            // Null means the body went over the limit, which is answered differently from a body
            // that is not JSON.
            var text = await RequestBody.ReadTextAsync(http.Request, server.Settings.MaxJsonBytes, http.RequestAborted);
            if (text is null) return ApiError.TooLarge($"the body is longer than {server.Settings.MaxJsonBytes} bytes");
            var events = new List<DeviceEvent>();
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var list)
                    || list.ValueKind != JsonValueKind.Array)
                    return ApiError.BadRequest("the body is {\"events\":[...]}");
                if (list.GetArrayLength() > MaxBatch) return ApiError.BadRequest($"a batch has at most {MaxBatch} events");
                foreach (var e in list.EnumerateArray())
                {
                    var (ev, reason) = Read(e);
                    // Earlier events have all been added, so the count is the zero-based index of
                    // the bad one: if the third fails, the message says "event 2".
                    if (ev is null) return ApiError.BadRequest($"event {events.Count}: {reason}");
                    events.Add(ev);
                }
            }
            catch (JsonException) { return ApiError.BadRequest("the body is not JSON"); }
            server.Cloud.AppendEvents(events);
            // Counts the events read from the batch, whether or not the store already held some of
            // their ids.
            return Results.Json(new { accepted = events.Count });
        });

        app.MapGet("/v1/analytics", (HttpContext http, long? after) =>
        {
            var caller = server.Authenticate(http.Request, out var refusal);
            if (caller is null) return refusal!;
            if (!caller.IsPublisher) return ApiError.Forbidden("only the publisher reads analytics");
            // Without "after" the reading starts from 0. One reply holds at most 10,000 events, so
            // a longer backlog takes further calls with a higher number.
            return Results.Json(server.Cloud.ReadEvents(after ?? 0).Take(10_000));
        });
    }

    /// <summary>
    /// Gives either an event with an empty reason, or null with the reason the caller puts in its
    /// reply.
    /// </summary>
    private static (DeviceEvent?, string) Read(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return (null, "not an object");
        // A missing field and an explicit null count as the same: a problem when required,
        // otherwise a plain null without one. Lengths are in UTF-16 units, so a character outside
        // the basic plane counts as two.
        string? Text(string name, int max, bool required, out string? problem)
        {
            problem = null;
            if (!e.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                if (required) problem = $"\"{name}\" is missing";
                return null;
            }
            if (v.ValueKind != JsonValueKind.String) { problem = $"\"{name}\" is not a text"; return null; }
            var s = v.GetString()!;
            if (s.Length > max) { problem = $"\"{name}\" is longer than {max}"; return null; }
            return s;
        }
        // A missing object becomes "{}", but an explicit null is refused, unlike in Text. The
        // limit applies to the raw JSON as sent, white space included.
        string? Object(string name, out string? problem)
        {
            problem = null;
            if (!e.TryGetProperty(name, out var v)) return "{}";
            if (v.ValueKind != JsonValueKind.Object) { problem = $"\"{name}\" is not an object"; return null; }
            var raw = v.GetRawText();
            if (raw.Length > 16 * 1024) { problem = $"\"{name}\" is longer than 16 KiB"; return null; }
            return raw;
        }
        var id = Text("id", 64, true, out var p1);
        var time = Text("time", 64, true, out var p2);
        var device = Text("device", 128, true, out var p3);
        var user = Text("userId", 128, false, out var p4);
        var screen = Text("screen", 256, false, out var p5);
        var name = Text("name", 128, true, out var p6);
        var parameters = Object("parameters", out var p7);
        var properties = Object("userProperties", out var p8);
        // The first problem in field order wins: with "id" missing and "name" too long, only "id"
        // is reported. Past this check the required texts and both objects are not null, which the
        // "!" marks below rely on; user and screen may still be null.
        var problem = p1 ?? p2 ?? p3 ?? p4 ?? p5 ?? p6 ?? p7 ?? p8;
        if (problem is not null) return (null, problem);
        if (!DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at))
            return (null, "\"time\" is not a date and time");
        // The decoded results are dropped; the calls are made only for the exception they raise on
        // text the codec cannot read.
        try
        {
            // Both are read back by the event codec: they must be what it reads.
            EventCodec.DecodeParameters(parameters!);
            EventCodec.DecodeMap(properties!);
        }
        catch (JsonException) { return (null, "\"userProperties\" holds more than texts"); }
        return (new DeviceEvent(id!, at, device!, user, screen, name!, parameters!, properties!), "");
    }
}
