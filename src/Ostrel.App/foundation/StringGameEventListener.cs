using Ostrel.Platform.Core;

namespace GameEvents;

/// <summary>Forwards each raise of <see cref="event_name"/> with a text to its response list while enabled.</summary>
public class StringGameEventListener : Component
{
    public string event_name = "";
    public MyStringEvent Response = new();

    protected override void OnEnabled() => Engine.Events.Add<string>(event_name, OnEventRaised);
    protected override void OnDisabled() => Engine.Events.Remove<string>(event_name, OnEventRaised);

    public void OnEventRaised(string data) => Response.Invoke(data);
}
