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

    /// <summary>Lines below this level are dropped.</summary>
    public LogLevel FilterLevel
    {
        get => (LogLevel)_filter;
        set => _filter = (int)value;
    }

    public void AddSink(ILogSink sink)
    {
        lock (_gate) _sinks = [.. _sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public bool Passes(LogLevel level) => (int)level >= _filter;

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

/// <summary>Appends lines to a log file, each with a timestamp; flushed per line so a crash loses nothing.</summary>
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

    public void Write(LogLevel level, string line)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {ConsoleLogSink.Prefix(level)}{line}");
    }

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
