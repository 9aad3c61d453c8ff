namespace Ostrel.App.Foundation;

/// <summary>Sends a plain analytics event by name from a scene-wired response; kept for older scenes.</summary>
public class AnalyticsEvent : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "AnalyticsEvent";

    protected override void OnFirstFrame() =>
        DebugLogWarning("This component is deprecated and will be removed in a future release");

    public void Fire(string event_name) => FireParameter(event_name);
}
