using Ostrel.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop.Tests;

/// <summary>The backend the viewer opens keeps the viewer's time: frame time on a manual clock (headless, --step), whichever cloud it reaches.</summary>
public sealed class ViewerCloudTimeTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-cloud-time-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string, string[], bool> Runs => new()
    {
        // the cloud; the run's flags; whether the backend's time is frame time
        { "server", ["--headless", "--run-seconds", "1"], true },
        { "server", ["--step", "0.05"], true },
        { "server", [], false },
        { "embedded", ["--headless", "--run-seconds", "1"], true },
        { "embedded", ["--step", "0.05"], true },
        { "embedded", [], false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Backend_RunsOnTheViewersFrameTime_WhenTheViewerIsOnAManualClock(string cloud, string[] flags, bool frameTime)
    {
        // Nothing listens at the server's address: opening the backend sends nothing yet.
        string[] where = cloud == "server" ? ["--server", "http://127.0.0.1:9/"] : ["--cloud", Path.Combine(_root, "cloud")];
        var options = ViewerOptions.Parse([.. flags, "--data", Path.Combine(_root, "data"), .. where]);
        using var engine = Viewer.CreateEngine(options);
        using var backend = Assert.IsAssignableFrom<CloudBackend>(Viewer.AttachCloud(engine, options));

        Assert.Equal(cloud == "server", backend is ServerCloud);
        Assert.Equal(frameTime, backend.Time is ClockTimeProvider);
        if (!frameTime) return;
        var before = backend.Time.GetUtcNow();
        ((ManualClock)engine.Time.Clock).Advance(2.5);
        Assert.Equal(TimeSpan.FromSeconds(2.5), backend.Time.GetUtcNow() - before);
    }
}
