/*
 * Checks that a write the server has acknowledged survives a sudden kill. Six writers send
 * requests to a server process and note each success; after 600 successes the process is killed
 * mid-write, a second one starts on the same folder, and its log tree is compared with the notes.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace Ostrel.Server.Tests.Durability;

/// <summary>A server killed in the middle of writes and started again on its folder.</summary>
public sealed class KillTests
{
    [Fact]
    public async Task ServerKilledDuringWrites_AndRestarted_HasEveryAcknowledgedWrite()
    {
        var folder = Directory.CreateTempSubdirectory("ostrel-kill-test-").FullName;
        try
        {
            var acked = new ConcurrentDictionary<string, int>();
            var enough = new TaskCompletionSource();
            using (var server = await ServerProcess.StartAsync(folder))
            {
                using var http = new HttpClient { BaseAddress = server.Url, Timeout = TimeSpan.FromSeconds(10) };
                http.DefaultRequestHeaders.Add("X-Ostrel-Key", RunningServer.PublisherKey);
                var writers = Enumerable.Range(0, 6).Select(w => Task.Run(async () =>
                {
                    // The limit is far above the 600 needed, so the writers are still busy when
                    // the kill comes; they end on the failed request it causes.
                    for (int i = 1; i <= 20_000; i++)
                    {
                        try
                        {
                            // Every third write is a PATCH on the parent. For writer 2, i = 3
                            // patches log/w2 with {"m3":3} and i = 4 puts 4 at log/w2/n4, noted as
                            // w2/m3 and w2/n4.
                            var path = i % 3 == 0 ? $"log/w{w}" : $"log/w{w}/n{i}";
                            using var response = i % 3 == 0
                                ? await http.PatchAsync($"v1/db/{path}", Json($"{{\"m{i}\":{i}}}"))
                                : await http.PutAsync($"v1/db/{path}", Json(i.ToString()));
                            if (!response.IsSuccessStatusCode) return;
                            // Noted only after a success status. A write cut off by the kill may
                            // or may not be on disk, and the test accepts either.
                            acked[i % 3 == 0 ? $"w{w}/m{i}" : $"w{w}/n{i}"] = i;
                            if (acked.Count >= 600) enough.TrySetResult();
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return; }
                    }
                })).ToArray();
                // Fails with a time-out if the writers stop before reaching 600.
                await enough.Task.WaitAsync(TimeSpan.FromSeconds(60));
                server.Kill();
                // After this the notes no longer change, so the comparison below sees all of them.
                await Task.WhenAll(writers);
            }

            using var again = await ServerProcess.StartAsync(folder);
            using var reader = new HttpClient { BaseAddress = again.Url };
            reader.DefaultRequestHeaders.Add("X-Ostrel-Key", RunningServer.PublisherKey);
            using var doc = JsonDocument.Parse(await reader.GetStringAsync("v1/db/log"));
            var missing = acked.Where(kv =>
            {
                var parts = kv.Key.Split('/');
                return !(doc.RootElement.TryGetProperty(parts[0], out var w) && w.TryGetProperty(parts[1], out var v) && v.GetInt32() == kv.Value);
            }).Select(kv => kv.Key).ToList();
            Assert.True(acked.Count >= 600);
            Assert.Empty(missing);
        }
        finally
        {
            RunningServer.DeleteFolder(folder);
        }
    }

    private static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");
}
