/*
 * Tests which lines the engine log hands to its sinks and what the file sink writes. The first
 * test sends one line through a log with a filter and an optional KeepFrom level; the second runs
 * two logs in turn on one file in a temporary folder that Dispose removes.
 */
using System.Globalization;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Tests;

public class EngineLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ostrel-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // The system's filter alone.
    [InlineData(LogLevel.Error, null, LogLevel.Information, false)]
    [InlineData(LogLevel.Error, null, LogLevel.Warning, false)]
    [InlineData(LogLevel.Error, null, LogLevel.Error, true)]
    // A level the host keeps lets more through...
    [InlineData(LogLevel.Error, LogLevel.Information, LogLevel.Information, true)]
    [InlineData(LogLevel.Error, LogLevel.Warning, LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, LogLevel.Warning, LogLevel.Information, false)]
    // ...and never drops what the system's filter passes.
    [InlineData(LogLevel.Information, LogLevel.Error, LogLevel.Information, true)]
    [InlineData(LogLevel.Warning, LogLevel.Error, LogLevel.Warning, true)]
    [InlineData(LogLevel.Warning, LogLevel.Error, LogLevel.Information, false)]
    public void Line_PassesTheFilterOrTheLevelTheHostKeeps(LogLevel filter, LogLevel? keepFrom, LogLevel level, bool passes)
    {
        // A line passes when its level reaches the filter or KeepFrom, so the lower of the two
        // decides. With Error and Warning, a warning passes and an information line does not.
        using var log = new EngineLog { KeepFrom = keepFrom };
        var sink = new RecordingLogSink();
        log.AddSink(sink);
        log.FilterLevel = filter;

        log.Write(level, "line");

        Assert.Equal(passes, sink.Lines.Count == 1);
        // Passes has to give the same answer as Write.
        Assert.Equal(passes, log.Passes(level));
    }

    [Fact]
    public void LogFile_MarksEachStart_AndTimesEveryLine()
    {
        string path = Path.Combine(_dir, "ostrel.log");
        // The second run opens the same path and must append: a mark and three lines per run make
        // 8.
        for (int run = 1; run <= 2; run++)
        {
            using var log = new EngineLog();
            var file = new FileLogSink(path);
            file.MarkStart($"run {run}");
            log.AddSink(file);
            log.Info($"sign-in of run {run}");
            log.Warning("a warning");
            log.Error("an error");
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(8, lines.Length);
        // Cuts each line after its first space, which removes the time.
        Assert.Equal(["==== run 1", "I sign-in of run 1", "W a warning", "E an error", "==== run 2", "I sign-in of run 2", "W a warning", "E an error"],
            lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
        foreach (string line in lines)
            Assert.True(DateTime.TryParseExact(line[..line.IndexOf(' ')], "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal, out _), line);
    }
}
