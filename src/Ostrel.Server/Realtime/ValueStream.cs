using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Ostrel.Cloud.Core;

namespace Ostrel.Server.Realtime;

/// <summary>
/// One server-sent-events stream of a database path. Without a Last-Event-ID it starts with the current value;
/// then it sends every committed change that touches the path, in commit order, each with its change number as
/// the event id. A client that lost its connection sends the last id it saw and gets exactly the changes after
/// it; when those are no longer kept it gets the current value again (with its number), so it is never left
/// behind. Each event is <c>put</c> with <c>{"path": relative path, "data": JSON}</c>: put the data at the path.
/// Once it has sent all there was, it sends the comment <c>: live</c>, so a client knows it is caught up.
/// </summary>
public sealed class ValueStream(CloudFolder cloud, ChangeFeed feed, string path)
{
    /// <summary>Writes the stream until the client goes, the request is cancelled or <paramref name="until"/> passes.</summary>
    public async Task RunAsync(HttpResponse response, long? lastEventId, TimeSpan heartbeat, Task until, CancellationToken ct)
    {
        response.Headers.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-store";
        response.Headers["X-Accel-Buffering"] = "no";
        var body = response.BodyWriter;

        long last;
        bool caughtUp = false;
        if (lastEventId is { } resumed && resumed <= feed.Last) last = resumed;
        else
        {
            var (json, seq) = cloud.ReadJsonAt(path);
            await WriteAsync(response, Put(seq, "", json ?? "null"), ct).ConfigureAwait(false);
            last = seq;
        }

        while (!ct.IsCancellationRequested)
        {
            var (changes, lost) = feed.After(last);
            if (lost)
            {
                var (json, seq) = cloud.ReadJsonAt(path);
                await WriteAsync(response, Put(seq, "", json ?? "null"), ct).ConfigureAwait(false);
                last = seq;
                continue;
            }
            if (changes.Count > 0)
            {
                var text = new StringBuilder();
                foreach (var c in changes)
                {
                    if (c.Seq <= last) continue;
                    last = c.Seq;
                    if (Event(c) is { } e) text.Append(e);
                }
                if (text.Length > 0) await WriteAsync(response, text.ToString(), ct).ConfigureAwait(false);
                continue;
            }

            if (!caughtUp)
            {
                // All there was is sent: a client that resumed knows it has missed nothing more.
                await WriteAsync(response, ": live\n\n", ct).ConfigureAwait(false);
                caughtUp = true;
            }
            var next = feed.WaitAfterAsync(last, ct);
            var beat = Task.Delay(heartbeat, ct);
            var done = await Task.WhenAny(next, beat, until).ConfigureAwait(false);
            if (done == until)
            {
                // The caller's token ran out: the client signs in again and resumes from its last id.
                await WriteAsync(response, "event: expired\ndata: {}\n\n", ct).ConfigureAwait(false);
                return;
            }
            if (done == beat) await WriteAsync(response, ": keep\n\n", ct).ConfigureAwait(false);
            else await next.ConfigureAwait(false);
        }
    }

    /// <summary>The event a change makes for this path, or null when it does not touch it.</summary>
    private string? Event(CloudChange c)
    {
        if (!CloudPaths.Overlap(c.Path, path)) return null;
        if (c.Json is null) return Put(c.Seq, "", cloud.ReadJson(path) ?? "null");
        if (path.Length == 0 || c.Path.Length > path.Length)
            return Put(c.Seq, path.Length == 0 ? c.Path : c.Path[(path.Length + 1)..], c.Json);
        if (c.Path.Length == path.Length) return Put(c.Seq, "", c.Json);
        // Written above this path: this path's part of what was written.
        var rest = (c.Path.Length == 0 ? path : path[(c.Path.Length + 1)..]).Split('/');
        return Put(c.Seq, "", JsonTree.Navigate(c.Json, rest) ?? "null");
    }

    private static string Put(long seq, string relative, string json) =>
        "id: " + seq.ToString(CultureInfo.InvariantCulture) + "\nevent: put\ndata: {\"path\":"
        + System.Text.Json.JsonSerializer.Serialize(relative) + ",\"data\":" + json + "}\n\n";

    private static async Task WriteAsync(HttpResponse response, string text, CancellationToken ct)
    {
        await response.WriteAsync(text, ct).ConfigureAwait(false);
        await response.Body.FlushAsync(ct).ConfigureAwait(false);
    }
}
