/*
 * Prefixes log lines with the subclass's LOG_NAME and writes them to the log of the engine passed
 * at construction; warnings and errors reach analytics only if a subclass also calls
 * FireParameter.
 */
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>Base of plain classes: the shared-object logging without a scene object, into the engine it is given.</summary>
public abstract class CustomBaseClass
{
    protected CustomBaseClass(Engine engine) => Engine = engine;

    /// <summary>The engine whose log and analytics this object writes to.</summary>
    public Engine Engine { get; }

    /// <summary>
    /// Gates DebugLog alone; the other log methods write whatever this returns.
    /// </summary>
    public abstract bool DEBUG { get; }
    public abstract string LOG_NAME { get; }

    private EngineLog Log => Engine.Log;

    protected void DebugLog(object? print, params object?[] format)
    {
        if (DEBUG) Log.Info($" - - - >> [{LOG_NAME}] {LogMessage.Prepare(print, format)}");
    }

    protected void DebugLogAlways(object? print, params object?[] format) =>
        Log.Info($"[{LOG_NAME}] {LogMessage.Prepare(print, format)}");

    protected void DebugLogWarning(object? print, params object?[] format) =>
        Log.Warning($"!![{LOG_NAME}] {LogMessage.Prepare(print, format)}");

    protected void DebugLogError(object? print, params object?[] format) =>
        Log.Error($"[{LOG_NAME}] {LogMessage.Prepare(print, format)}");

    /// <summary>
    /// Overload resolution picks this one when the single extra argument is typed as Exception or a
    /// subclass; print then bypasses LogMessage.Prepare and takes no format arguments, so put any
    /// values into it beforehand.
    /// </summary>
    protected void DebugLogError(object? print, Exception e) =>
        Log.Error($"[{LOG_NAME}] {print} {e.Message}-{e.Source}\n----------------\n{e.StackTrace}\n----------------\n");

    protected void FireParameter(string event_name, AnalyticsParameter[] parameters) =>
        Engine.Cloud.Analytics.LogEvent(event_name, parameters);
}
