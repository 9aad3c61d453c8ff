using Ostrel.Platform.Core;

namespace GameEvents;

/// <summary>Forwards each raise of <see cref="event_name"/> with a flag to its response list while enabled.</summary>
public class BoolGameEventListener : Component
{
    public string event_name = "";
    public MyBoolEvent Response = new();

    protected override void OnEnabled() => Engine.Events.Add<bool>(event_name, OnEventRaised);
    protected override void OnDisabled() => Engine.Events.Remove<bool>(event_name, OnEventRaised);

    public void OnEventRaised(bool data) => Response.Invoke(data);
}
