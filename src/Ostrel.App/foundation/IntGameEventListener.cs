using Ostrel.Platform.Core;

namespace GameEvents;

/// <summary>Forwards each raise of <see cref="event_name"/> with an integer to its response list while enabled.</summary>
public class IntGameEventListener : Component
{
    public string event_name = "";
    public MyIntEvent Response = new();

    protected override void OnEnabled() => Engine.Events.Add<int>(event_name, OnEventRaised);
    protected override void OnDisabled() => Engine.Events.Remove<int>(event_name, OnEventRaised);

    public void OnEventRaised(int data) => Response.Invoke(data);
}
