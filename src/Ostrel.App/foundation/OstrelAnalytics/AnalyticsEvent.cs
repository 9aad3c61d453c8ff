using Ostrel.Platform.Core;

namespace OstrelAnalytics;

/// <summary>Sends a plain analytics event by name; the shared object that scene-wired responses call.</summary>
public sealed class AnalyticsEvent : SharedDataObject
{
    public void Fire(string event_name) => Engine.Cloud.Analytics.LogEvent(event_name);
}
