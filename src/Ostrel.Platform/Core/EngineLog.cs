namespace Ostrel.Platform.Core;

public enum LogLevel
{
    Information = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Receives the lines that pass the engine log's filter.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The engine log: one filter level, any number of sinks (console, the log file in the data folder, a test
/// recorder). Safe to call from any thread.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private ILogSink[] _sinks = [];
    private volatile int _filter = (int)LogLevel.Information;
    private volatile int _keepFrom = NotKept;
    private const int NotKept = int.MaxValue;

    /// <summary>Lines below this level are dropped; the system sets it (to errors only, at boot).</summary>
    public LogLevel FilterLevel
    {
        get => (LogLevel)_filter;
        set => _filter = (int)value;
    }

    /// <summary>
    /// A level the host asks to see whatever the system's filter is (a developer's "more in the log"): lines from
    /// it up pass as well. It only lets more through; the filter still drops nothing the host did not ask for.
    /// </summary>
    public LogLevel? KeepFrom
    {
        get => _keepFrom == NotKept ? null : (LogLevel)_keepFrom;
        set => _keepFrom = value is { } level ? (int)level : NotKept;
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public bool Passes(LogLevel level) => (int)level >= Math.Min(_filter, _keepFrom);

    public void Write(LogLevel level, string line)
    {
        if (!Passes(level)) return;
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, line); }
            catch (Exception) { /* a failing sink must not take the caller down */ }
        }
    }

    public void Info(string line) => Write(LogLevel.Information, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Dispose()
    {
        ILogSink[] sinks;
        lock (_gate) { sinks = _sinks; _sinks = []; }
        foreach (var s in sinks) (s as IDisposable)?.Dispose();
    }
}

/// <summary>Writes lines to standard error with a level marker.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object _gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (_gate) Console.Error.WriteLine(Prefix(level) + line);
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Error => "E ",
        LogLevel.Warning => "W ",
        _ => "I ",
    };
}

/// <summary>
/// Appends lines to a log file, each with its time (UTC); flushed per line so a crash loses nothing. Each run
/// marks its start, so that one file read later shows where every run began.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>The line that opens a run; written whatever the filter, as it is no line of the system's own.</summary>
    public const string StartMarker = "====";

    public void Write(LogLevel level, string line)
    {
        lock (_gate) _writer.WriteLine($"{Now()} {ConsoleLogSink.Prefix(level)}{line}");
    }

    /// <summary>Writes the line that marks the start of a run: "{time} ==== {what}".</summary>
    public void MarkStart(string what)
    {
        lock (_gate) _writer.WriteLine($"{Now()} {StartMarker} {what}");
    }

    private static string Now() => DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; for tests and the developer overlay.</summary>
public sealed class RecordingLogSink : ILogSink
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public void Write(LogLevel level, string line)
    {
        lock (_gate) _lines.Add((level, line));
    }

    public IReadOnlyList<(LogLevel Level, string Line)> Entries
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.Select(l => l.Line).ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _lines.Clear();
    }
}
