/*
 * Checks the order, completeness and resumption of the server's value stream with a bare
 * EventStreamClient, so that ids, paths and data are seen as sent. The first event of a fresh
 * stream is the current value, which the tests tell apart from the changes after it. The callback
 * passed to ReadAsync collects the events and ends the connection by returning false. Writes start
 * only once a stream is known to be open, except where the test wants the stream to come too late.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Ostrel.Server.Tests.Realtime;

/// <summary>The value stream: current value first, then every change in commit order, resumable from the last id seen.</summary>
public sealed class StreamResumeTests : IAsyncLifetime
{
    private RunningServer _server = null!;

    public async Task InitializeAsync() => _server = await RunningServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        RunningServer.DeleteFolder(_server.Folder);
    }

    [Fact]
    public async Task StreamDroppedTwiceAndResumed_GetsEveryWriteOfEveryWriterOnce_InCommitOrder()
    {
        const int writers = 4, writes = 750;
        var seen = new List<StreamEvent>();
        var reader = new EventStreamClient(_server.Http);
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));

        // The first connection takes the current value, then stops a third of the way through.
        var started = new TaskCompletionSource();
        // The writers wait for the first event, so the stream opens on an empty feed and its
        // starting value is null.
        var writing = Task.Run(async () =>
        {
            await started.Task;
            await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                for (int i = 1; i <= writes; i++)
                {
                    using var r = await _server.SendAsync(HttpMethod.Put, $"v1/db/feed/w{w}", "key", $"{{\"n\":{i}}}");
                    r.EnsureSuccessStatusCode();
                }
            })));
        });
        int total = writers * writes;
        long? last = null;
        // With 4 × 750 = 3000 writes the connections end after 1000, 2000 and 3000 changes.
        // Writing goes on in between, so each resumption has to deliver what was committed while
        // no stream was open.
        foreach (var stopAt in new[] { total / 3, 2 * total / 3, total })
        {
            // The value of last is taken when the call is made: null for the first connection,
            // then the id of the last event seen.
            await reader.ReadAsync("feed", RunningServer.PublisherKey, last, e =>
            {
                if (last is null) started.TrySetResult();
                seen.Add(e);
                last = e.Id;
                // The starting value is not a change, hence the minus one: the first connection
                // ends at 1001 events, that is, 1000 changes.
                return seen.Count - 1 < stopAt;
            }, bound.Token);
        }
        await writing;

        Assert.Equal("", seen[0].Path);
        Assert.Equal("null", seen[0].DataJson);
        var changes = seen.Skip(1).ToList();
        Assert.Equal(total, changes.Count);
        Assert.True(changes.Zip(changes.Skip(1)).All(p => p.Second.Id > p.First.Id), "ids rise with every event");
        for (int w = 0; w < writers; w++)
        {
            // Each writer awaits a reply before its next put, so its own values must read 1 to 750
            // in order; a lost, repeated or swapped event breaks the equality.
            var values = changes.Where(e => e.Path == $"w{w}").Select(e => JsonDocument.Parse(e.DataJson).RootElement.GetProperty("n").GetInt32());
            Assert.Equal(Enumerable.Range(1, writes), values);
        }
    }

    /// <summary>
    /// Each row is the stream's path, a write as method, path and body, and the events expected. An
    /// event at the path itself is given as bare JSON, one below it as relative path=JSON; an empty
    /// list means the write must send nothing. The row for a/bb guards against matching a/b as a
    /// text prefix instead of by path segments, and the last row shows that nulls and empty objects
    /// are dropped from the value.
    /// </summary>
    public static TheoryData<string, string, string[]> Writes => new()
    {
        // Written at the path: the whole value; below it: the part, at its relative path; above it: this path's share.
        { "a/b", "PUT a/b {\"x\":1}", ["{\"x\":1}"] },
        { "a/b", "PUT a/b/x 2", ["x=2"] },
        { "a/b", "PUT a {\"b\":{\"y\":3},\"c\":4}", ["{\"y\":3}"] },
        { "a/b", "PUT a {\"c\":4}", ["null"] },
        { "a/b", "PATCH a {\"b/z\":5,\"c\":6}", ["z=5"] },
        { "a/b", "PUT a/c 1", [] },
        { "a/b", "PUT a/bb 1", [] },
        { "", "PUT a/b 7", ["a/b=7"] },
        { "a/b", "PUT a/b {\"e\":{},\"f\":null,\"g\":1}", ["{\"g\":1}"] },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task Write_NearAStreamsPath_SendsWhatThePathNowHolds(string path, string write, string[] expected)
    {
        // At most three parts, so a body containing spaces would stay whole.
        var parts = write.Split(' ', 3);
        var events = new List<StreamEvent>();
        var reader = new EventStreamClient(_server.Http);
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var first = new TaskCompletionSource();
        var reading = reader.ReadAsync(path, RunningServer.PublisherKey, null, e =>
        {
            events.Add(e);
            first.TrySetResult();
            // A marker written last closes the read: everything before it has arrived.
            return !(e.Path == "end" || (e.DataJson.Contains("\"end\"") && events.Count > 1));
        }, bound.Token);
        // The write must wait for the starting value; otherwise it could be contained in that
        // value and never show as a change.
        await first.Task;
        using (var r = await _server.SendAsync(new HttpMethod(parts[0]), "v1/db/" + parts[1], "key", parts[2])) r.EnsureSuccessStatusCode();
        using (var r = await _server.SendAsync(HttpMethod.Put, "v1/db/" + (path.Length == 0 ? "end" : path + "/end"), "key", "true")) r.EnsureSuccessStatusCode();
        await reading;

        // Drops the starting value and the closing marker, leaving only what the write under test
        // caused, in the form used by the table.
        var got = events.Skip(1).SkipLast(1).Select(e => e.Path.Length == 0 ? e.DataJson : $"{e.Path}={e.DataJson}");
        Assert.Equal(expected, got);
    }

    [Fact]
    public async Task Stream_FromAnIdNoLongerKept_StartsAgainFromTheCurrentValue()
    {
        // Few records kept, so that the test can outrun them.
        var small = await RunningServer.StartAsync(adjust: s => s with { ChangesKept = 100 });
        try
        {
            using (var r = await small.SendAsync(HttpMethod.Put, "v1/db/old", "key", "{\"v\":1}")) r.EnsureSuccessStatusCode();
            var cloud = small.Context.Cloud;
            // 150 changes against 100 kept push the earliest ids out, so the server can no longer
            // replay from id 1.
            for (int i = 0; i < 150; i++) cloud.WriteJson("churn", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (var r = await small.SendAsync(HttpMethod.Put, "v1/db/old", "key", "{\"v\":2}")) r.EnsureSuccessStatusCode();

            StreamEvent? got = null;
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Asks to resume after id 1 and stops at the first event, which must be the whole
            // value at the path itself.
            await new EventStreamClient(small.Http).ReadAsync("old", RunningServer.PublisherKey, 1, e => { got = e; return false; }, bound.Token);
            Assert.Equal("", got!.Path);
            Assert.Equal("{\"v\":2}", got.DataJson);
            // The event carries the server's latest change id, so a client resuming from it
            // continues from the present and not from the lost id.
            Assert.Equal(cloud.LastChange(), got.Id);
        }
        finally
        {
            await small.DisposeAsync();
            RunningServer.DeleteFolder(small.Folder);
        }
    }
}
