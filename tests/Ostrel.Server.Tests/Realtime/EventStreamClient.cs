using System.Text;
using System.Text.Json;

namespace Ostrel.Server.Tests.Realtime;

/// <summary>One server-sent event of a value stream: its id and the put it carries.</summary>
public sealed record StreamEvent(long Id, string Kind, string Path, string DataJson);

/// <summary>A bare reader of a value stream, for checking exactly what the server sends.</summary>
public sealed class EventStreamClient(HttpClient http)
{
    /// <summary>Opens the stream of a path (resuming after <paramref name="lastId"/> when given) and hands each event on until told to stop.</summary>
    public async Task ReadAsync(string path, string credentials, long? lastId, Func<StreamEvent, bool> onEvent, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/stream/" + path);
        request.Headers.Add("X-Ostrel-Key", credentials);
        if (lastId is { } id) request.Headers.Add("Last-Event-ID", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        response.EnsureSuccessStatusCode();
        await using var stream = await response.Content.ReadAsStreamAsync(ct);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        long eventId = -1;
        string kind = "";
        var data = new StringBuilder();
        while (await reader.ReadLineAsync(ct) is { } line)
        {
            if (line.Length == 0)
            {
                if (data.Length > 0)
                {
                    using var doc = JsonDocument.Parse(data.ToString());
                    var e = new StreamEvent(eventId, kind, doc.RootElement.GetProperty("path").GetString()!,
                        doc.RootElement.GetProperty("data").GetRawText());
                    if (!onEvent(e)) return;
                }
                eventId = -1;
                kind = "";
                data.Clear();
            }
            else if (line.StartsWith("id: ", StringComparison.Ordinal)) eventId = long.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
            else if (line.StartsWith("event: ", StringComparison.Ordinal)) kind = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data.Append(line[6..]);
        }
    }
}
