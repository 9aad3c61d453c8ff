/*
 * Boots the headless viewer twice on one data folder, logs a line at several levels in each run,
 * then reads ostrel.log back to see which lines were kept.
 */
using Ostrel.App.Startup;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop.Tests;

/// <summary>The viewer's log file across the app's boot, which filters the log to errors.</summary>
public class LogFileTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ostrel-logfile-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(null, new[] { "E an error" })]
    [InlineData("warning", new[] { "W a warning", "E an error" })]
    [InlineData("information", new[] { "I run: remote_fetch_start", "I a line", "W a warning", "E an error" })]
    public void LogFile_KeepsWhatPassesTheBootsFilter_OrTheLevelAskedFor(string? level, string[] kept)
    {
        for (int run = 0; run < 2; run++)
        {
            string[] args = ["--headless", "--run-seconds", "1", "--data", _data, "--offline", .. level is null ? [] : (string[])["--log-level", level]];
            // Disposed at the end of each pass, so the first engine is gone before the second
            // starts on the same folder and before the file is read.
            using var engine = Viewer.CreateEngine(ViewerOptions.Parse(args));
            var clock = (ManualClock)engine.Time.Clock;
            engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
            for (int i = 0; i < 5; i++) { clock.Advance(0.05); engine.Step(); }
            // The engine's own filter stands at Error in all three cases, so a kept warning or
            // information line shows that --log-level reaches the file past it.
            Assert.Equal(LogLevel.Error, engine.Log.FilterLevel);

            engine.Events.Broadcast("remote_fetch_start");
            engine.Log.Info("a line");
            engine.Log.Warning("a warning");
            engine.Log.Error("an error");
        }

        // Cuts each line after its first space; a line without one stays whole, as IndexOf gives
        // -1 and the slice starts at 0. Unwanted test lines pass the filter below on purpose, so
        // that a leaked one fails the comparison.
        string[] lines = File.ReadAllLines(Path.Combine(_data, "ostrel.log"))
            .Select(l => l[(l.IndexOf(' ') + 1)..])
            .Where(l => l.StartsWith(FileLogSink.StartMarker) || kept.Contains(l) || l.Contains("a line") || l.Contains("a warning"))
            .ToArray();
        Assert.Equal(2, lines.Count(l => l.StartsWith(FileLogSink.StartMarker + " ostrel ")));
        Assert.Equal([.. kept, .. kept], lines.Where(l => !l.StartsWith(FileLogSink.StartMarker)));
    }
}
