using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>
/// Base of every scene component of the app: log lines carry the class's LOG_NAME and the object's name, and
/// warnings and errors also go to analytics, so problems in the field reach the console without a log.
/// </summary>
public abstract class CustomBehaviour : Component
{
    /// <summary>Switch of the information lines of this component; set per component in the scene.</summary>
    public bool debug = true;

    public abstract bool DEBUG { get; }
    public abstract string LOG_NAME { get; }

    private EngineLog Log => Engine.Log;

    protected void DebugLog(object? print, params object?[] format)
    {
        if (debug) Log.Info($" - - - >> [{LOG_NAME}({GetName()})] {LogMessage.Prepare(print, format)}");
    }

    protected void DebugLogSafe(object? print, string? object_name, params object?[] format)
    {
        if (debug) Log.Info($" - - - >> [{LOG_NAME}({object_name})] {LogMessage.Prepare(print, format)}");
    }

    protected void DebugLogAlways(object? print, params object?[] format) =>
        Log.Info($"[{LOG_NAME}({GetName()})] {LogMessage.Prepare(print, format)}");

    protected void DebugLogWarning(object? print, params object?[] format)
    {
        string message = LogMessage.Prepare(print, format);
        string name = GetName();
        Log.Warning($"!![{LOG_NAME}({name})] {message}");
        Report("warning", name, message);
    }

    protected void DebugLogWarningSafe(object? print, string? object_name, params object?[] format) =>
        Log.Warning($"!![{LOG_NAME}({object_name})] {LogMessage.Prepare(print, format)}");

    protected void DebugLogError(object? print, params object?[] format)
    {
        string message = LogMessage.Prepare(print, format);
        string name = GetName();
        Log.Error($"[{LOG_NAME}({name})] {message}");
        Report("error", name, message);
    }

    protected void DebugLogErrorSafe(object? print, string? object_name, params object?[] format) =>
        Log.Error($"[{LOG_NAME}({object_name})] {LogMessage.Prepare(print, format)}");

    private void Report(string eventName, string objectName, string message) =>
        FireParameter(eventName,
        [
            new AnalyticsParameter("log_name", LOG_NAME),
            new AnalyticsParameter("object_name", objectName),
            new AnalyticsParameter("print_summery", LogMessage.Summary(message)),
        ]);

    protected void FireParameter(string event_name, AnalyticsParameter[] parameters) =>
        Engine.Cloud.Analytics.LogEvent(event_name, parameters);

    protected void FireParameter(string event_name) => FireParameter(event_name, []);

    private string GetName() => SceneObjectName;

    /// <summary>Waits the delay (frame time), then deactivates the target if it still exists.</summary>
    public IEnumerable<Wait?> DelayDisable(SceneObject? target, float delay)
    {
        yield return Wait.Seconds(delay);
        if (target.IsAlive()) target!.SetActive(false);
    }
}
