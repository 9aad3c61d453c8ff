namespace Ostrel.Platform.Cloud;

/// <summary>One analytics parameter: a name and a text, 64-bit integer or 64-bit floating value.</summary>
public readonly record struct AnalyticsParameter
{
    public string Name { get; }
    public object Value { get; }

    public AnalyticsParameter(string name, string value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, long value) { Name = name; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name; Value = value; }
    /// <summary>Flags travel as the integers 0 and 1.</summary>
    public AnalyticsParameter(string name, bool value) { Name = name; Value = value ? 1L : 0L; }

    public override string ToString() => $"{Name}={Value}";
}

/// <summary>The cloud backend's analytics: events with parameters, the user id, user properties, the current screen.</summary>
public interface IAnalytics
{
    /// <summary>Records an event with its parameters; callable from any thread, never blocks on the network.</summary>
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    /// <summary>Sets the user id carried by later events (null clears it).</summary>
    void SetUserId(string? userId);
    /// <summary>Sets a user property carried by later events (null removes it).</summary>
    void SetUserProperty(string name, string? value);
    /// <summary>Reports the screen now shown.</summary>
    void SetCurrentScreen(string screenName, string? screenClass = null);
}

/// <summary>An analytics event as recorded.</summary>
public sealed record AnalyticsEventRecord(string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public object? this[string parameter] => Parameters.FirstOrDefault(p => p.Name == parameter).Value;
}

/// <summary>Keeps what was reported in memory: the stand-in before a backend is attached, and for tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly object _gate = new();
    private readonly List<AnalyticsEventRecord> _events = new();

    public string? UserId { get; private set; }
    public Dictionary<string, string?> UserProperties { get; } = new();
    public List<string> Screens { get; } = new();

    public IReadOnlyList<AnalyticsEventRecord> Events
    {
        get { lock (_gate) return _events.ToArray(); }
    }

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        lock (_gate) _events.Add(new AnalyticsEventRecord(name, parameters.ToArray()));
    }

    public void SetUserId(string? userId)
    {
        lock (_gate) UserId = userId;
    }

    public void SetUserProperty(string name, string? value)
    {
        lock (_gate) UserProperties[name] = value;
    }

    public void SetCurrentScreen(string screenName, string? screenClass = null)
    {
        lock (_gate) Screens.Add(screenName);
    }

    public void Clear()
    {
        lock (_gate) _events.Clear();
    }
}
