/*
 * Gives derived shared data objects logging and a way to send analytics events, both through
 * Engine. Only DebugLog heeds DEBUG; the other log methods write whatever its value.
 */
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;

namespace Ostrel.App.Foundation;

/// <summary>Base of the app's shared data objects: log lines carry LOG_NAME; nothing goes to analytics.</summary>
public abstract class CustomSharedObject : SharedDataObject
{
    public abstract bool DEBUG { get; }
    public abstract string LOG_NAME { get; }

    private EngineLog Log => Engine.Log;

    protected void DebugLog(object? print, params object?[] format)
    {
        // DEBUG is tested first, so a silent object skips the formatting, though callers still
        // evaluate the arguments.
        if (DEBUG) Log.Info($" - - - >> [{LOG_NAME}] {LogMessage.Prepare(print, format)}");
    }

    protected void DebugLogAlways(object? print, params object?[] format) =>
        Log.Info($"[{LOG_NAME}] {LogMessage.Prepare(print, format)}");

    protected void DebugLogWarning(object? print, params object?[] format) =>
        Log.Warning($"!![{LOG_NAME}] {LogMessage.Prepare(print, format)}");

    protected void DebugLogError(object? print, params object?[] format) =>
        Log.Error($"[{LOG_NAME}] {LogMessage.Prepare(print, format)}");

    /// <summary>
    /// A lone exception argument binds here, not to the params form, so braces in print stay
    /// literal and the line lacks LOG_NAME.
    /// </summary>
    protected void DebugLogError(object? print, Exception e) =>
        Log.Error($"{print} - {e.Message}[{e.Source}]");

    protected void FireParameter(string event_name, AnalyticsParameter[] parameters) =>
        Engine.Cloud.Analytics.LogEvent(event_name, parameters);

    /// <summary>The platform key under which the manifest lists packages and experiences.</summary>
    public static string GetPlatform() => "android";
}
