using Ostrel.Platform.Core;

namespace GameEvents;

/// <summary>Forwards each raise of <see cref="event_name"/> with a number to its response list while enabled.</summary>
public class FloatGameEventListener : Component
{
    public string event_name = "";
    public MyFloatEvent Response = new();

    protected override void OnEnabled() => Engine.Events.Add<float>(event_name, OnEventRaised);
    protected override void OnDisabled() => Engine.Events.Remove<float>(event_name, OnEventRaised);

    public void OnEventRaised(float data) => Response.Invoke(data);
}
