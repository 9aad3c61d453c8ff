namespace Ostrel.Platform.Cloud;

/// <summary>
/// The cloud backend as the app sees it: one set of service interfaces per engine. The host (the desktop
/// executable, or a test) attaches a backend; until then analytics are only recorded in memory.
/// </summary>
public sealed class CloudPlatform
{
    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
}
