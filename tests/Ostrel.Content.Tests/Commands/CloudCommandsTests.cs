/*
 * Checks the seed-cloud and events commands against a real cloud folder on disk. Seeding is
 * verified from both ends: an EmbeddedCloud opened on the same folder reads as a device would, and
 * a CloudFolder reads the stored users directly. For events the direction is reversed: a device
 * logs and flushes, then the command prints what reached the folder. The failure tests also check
 * that a refused command leaves no cloud folder behind.
 */
using System.Text.Json;
using Ostrel.Cloud;
using Ostrel.Cloud.Core;
using Ostrel.Platform.Cloud;

namespace Ostrel.Content.Tests.Commands;

public sealed class CloudCommandsTests : IDisposable
{
    /// <summary>
    /// The constructor makes this folder but not the cloud folder inside it, because several tests
    /// assert that the cloud folder is still absent after a failure.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-content-tests", Guid.NewGuid().ToString("N"));
    private string Cloud => Path.Combine(_root, "cloud");

    public CloudCommandsTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Inside this class the name File means this method, so the framework's class has to be
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(_root, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Out, string Err) Tool(params string[] args) => ContentTool.Run(args);

    [Fact]
    public async Task SeedCloud_WritesManifestRemoteConfigAndUsersThatADeviceThenReads()
    {
        var manifest = File("manifest.json", """{"v1_0a":{"android":{"packages":{"city":{"version":3,"size":1.5}}}}}""");
        var remote = File("remote.json", """{"manifest_subversion_1_0":"a","user_subversion_1_0":"a","retries":3}""");
        var users = File("users.json", """{"v1_0a":{"u1":{"preferences":{"intro_done":true},"profile":{"DisplayName":"Ann"}}}}""");

        var (code, output, _) = Tool("seed-cloud", "--cloud", Cloud, "--manifest", manifest, "--remote-config", remote, "--users", users);

        Assert.Equal(0, code);
        Assert.Contains("manifest/v1_0a", output);
        // The device keeps its local state in its own phone folder and shares just the cloud
        // folder with the command, so what it sees must have come through the cloud.
        using var device = new EmbeddedCloud(Path.Combine(_root, "phone"), Cloud);
        // The continuation runs asynchronously so that the rest of the test does not execute
        // inside the event handler. TrySetResult tolerates the event being raised more than once;
        // the first value counts.
        var seen = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        device.Database.Reference("manifest/v1_0a").ValueChanged += (_, a) => seen.TrySetResult(a.Snapshot?.RawJson);
        Assert.Equal("""{"android":{"packages":{"city":{"version":3,"size":1.5}}}}""", await seen.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        // The fetched values are activated before GetValue reads them, and the ten-second limits
        // turn a hang into a failure.
        await device.RemoteConfig.FetchAsync(TimeSpan.Zero).WaitAsync(TimeSpan.FromSeconds(10));
        await device.RemoteConfig.ActivateAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(3, device.RemoteConfig.GetValue("retries").LongValue);
        using var admin = new CloudFolder(Cloud);
        Assert.Equal("""{"intro_done":true}""", admin.ReadJson("users/v1_0a/u1/preferences"));
        // The name comes from DisplayName in the seeded profile. The users file names no provider,
        // yet the user is listed as anonymous.
        Assert.Equal(new CloudUser("u1", "Ann", ProviderId: "anonymous"), Assert.Single(admin.Users()));
    }

    [Theory]
    [InlineData("""{"v1_0a":["not an object"]}""", "not an object")]
    [InlineData("""{"..":{"android":{}}}""", "refused")]
    [InlineData("""{"v1/x":{"android":{}}}""", "refused")]
    [InlineData("""{"v1_0a":""", "not valid JSON")]
    public void SeedCloud_WithABadManifestFile_FailsAndWritesNothing(string manifestText, string reason)
    {
        var (code, _, error) = Tool("seed-cloud", "--cloud", Cloud, "--manifest", File("m.json", manifestText));

        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        // The bad file must be refused before the cloud folder is created, not halfway through
        // seeding.
        Assert.False(Directory.Exists(Cloud));
    }

    /// <summary>
    /// Mistakes in the command line give exit code 2, while bad file contents or a missing cloud
    /// give 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "seed-cloud", "--cloud", "x" }, "--manifest is required")]
    [InlineData(new[] { "seed-cloud", "--cloud" }, "--cloud needs a value")]
    [InlineData(new[] { "events", "--cloud", "x", "--colour" }, "unknown option --colour")]
    [InlineData(new[] { "publish-everything" }, "unknown command")]
    public void BadCommandLine_ExitsWith2AndSaysWhy(string[] args, string message)
    {
        var (code, _, error) = Tool(args);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task Events_PrintsWhatDevicesReported_AsATableAndAsJsonLines()
    {
        using (var device = new EmbeddedCloud(Path.Combine(_root, "phone"), Cloud))
        {
            device.Analytics.SetUserId("u1");
            device.Analytics.LogEvent("download", new AnalyticsParameter("speed", 10.0), new AnalyticsParameter("file_name", "city.bundle"));
            device.Analytics.LogEvent("initialization_delay", new AnalyticsParameter("issue", "internet_reachability"));
            // Flushing and then leaving the using block puts the events in the cloud folder and
            // closes the device before the command reads them.
            await device.FlushAnalyticsAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }

        var (code, table, _) = Tool("events", "--cloud", Cloud);
        Assert.Equal(0, code);
        // Four lines are expected: the heading, the two events in the order they were logged, and
        // the total.
        var lines = table.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("SEQ", lines[0]);
        Assert.Contains("download", lines[1]);
        Assert.EndsWith("speed=10.0, file_name=city.bundle", lines[1].TrimEnd());
        Assert.Contains("u1", lines[2]);
        Assert.EndsWith("issue=internet_reachability", lines[2].TrimEnd());
        Assert.Equal("2 events", lines[3].TrimEnd());

        var (_, json, _) = Tool("events", "--cloud", Cloud, "--json");
        var first = JsonDocument.Parse(json.Split('\n')[0]).RootElement;
        Assert.Equal("download", first.GetProperty("name").GetString());
        // The raw text is compared because 10 and 10.0 are the same number once parsed; the double
        // must keep its decimal.
        Assert.Equal("10.0", first.GetProperty("parameters").GetProperty("speed").GetRawText());
        Assert.Equal("u1", first.GetProperty("user").GetString());
    }

    [Fact]
    public void Events_WhereThereIsNoCloud_FailsWithoutMakingOne()
    {
        var (code, _, error) = Tool("events", "--cloud", Cloud);
        Assert.Equal(1, code);
        Assert.Contains("there is no cloud", error);
        Assert.False(Directory.Exists(Cloud));
    }
}
