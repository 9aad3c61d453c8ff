/*
 * Fetches remote configuration values from the server and posts batches of analytics events to it.
 * A fetch keeps its values and their ETag under a lock and sends the tag with the next request, so
 * an unchanged configuration can be answered from memory. That memory lives only as long as the
 * object, so a new instance starts with a full fetch. Uploads use none of this state.
 */
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Text.Json;
using Ostrel.Cloud.Core;
using Ostrel.Cloud.Embedded;

namespace Ostrel.Cloud.Remote;

/// <summary>
/// The two one-way exchanges with the server that the device's remote configuration and analytics ride on:
/// a conditional fetch of the configuration (a 304 keeps what was fetched before) and the upload of an event batch.
/// </summary>
internal sealed class ServerFeeds(CloudRuntime rt, ServerConnection server)
{
    private readonly object _gate = new();
    private string? _etag;
    private IReadOnlyDictionary<string, string>? _values;

    public async Task<RemoteFetch> FetchConfigAsync(CancellationToken ct)
    {
        string? etag;
        lock (_gate) etag = _etag;
        using var response = await server.SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, server.Url("v1/config"));
            // Added without validation, so the tag goes back just as it was kept, with its quotes
            // and any weak prefix.
            if (etag is not null) request.Headers.TryAddWithoutValidation("If-None-Match", etag);
            return request;
        }, authorized: true, ct).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
        {
            // Delta holds the seconds form of Retry-After; without it the wait is one minute. A
            // value of 120 received at 10:00:00 gives 10:02:00 as the time returned to the caller.
            var wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromMinutes(1);
            return new RemoteFetch(null, rt.Time.GetUtcNow() + wait);
        }
        if (response.StatusCode == HttpStatusCode.NotModified)
        {
            // A 304 with no kept values falls through to the status check below and throws, since
            // 304 is not a success status.
            lock (_gate)
                if (_values is not null) return new RemoteFetch(_values, null);
        }
        if (!response.IsSuccessStatusCode) throw await ServerConnection.ErrorAsync(response, ct).ConfigureAwait(false);
        var reply = await ServerConnection.ReadJsonAsync<ConfigReply>(response, ct).ConfigureAwait(false);
        var values = new Dictionary<string, string>(reply.values, StringComparer.Ordinal);
        lock (_gate)
        {
            // Tag and values change together, because a tag is only good for the values it came
            // with. A reply without an ETag clears the tag, and the next fetch is unconditional.
            _etag = response.Headers.ETag?.ToString();
            _values = values;
        }
        return new RemoteFetch(values, null);
    }

    public async Task UploadEventsAsync(IReadOnlyList<DeviceEvent> batch, CancellationToken ct)
    {
        await rt.Network.PassAsync(ct).ConfigureAwait(false);
        // Serialized once, ahead of the request factory. The two stored JSON strings are parsed so
        // that they go out as nested objects: {"a":1} arrives as an object, not as a quoted
        // string.
        var body = JsonSerializer.Serialize(new
        {
            events = batch.Select(e => new
            {
                id = e.Id,
                time = e.Time.ToString("O", CultureInfo.InvariantCulture),
                device = e.Device,
                userId = e.UserId,
                screen = e.Screen,
                name = e.Name,
                parameters = JsonDocument.Parse(e.ParametersJson).RootElement,
                userProperties = JsonDocument.Parse(e.UserPropertiesJson).RootElement,
            }),
        });
        using var response = await server.SendOkAsync(
            () => new HttpRequestMessage(HttpMethod.Post, server.Url("v1/analytics")) { Content = ServerConnection.JsonText(body) },
            authorized: true, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// The lower-case name is the JSON property name. ServerPublisher reads this record with
    /// default, case-sensitive options, so renaming it would leave the values null.
    /// </summary>
    internal sealed record ConfigReply(Dictionary<string, string> values);
}
