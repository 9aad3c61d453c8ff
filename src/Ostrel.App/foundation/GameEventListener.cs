using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace GameEvents;

/// <summary>Forwards each raise of <see cref="event_name"/> (no payload) to its response list while enabled.</summary>
public class GameEventListener : Component
{
    public string event_name = "";
    public ResponseList Response = new();

    protected override void OnEnabled() => Engine.Events.Add(event_name, OnEventRaised);
    protected override void OnDisabled() => Engine.Events.Remove(event_name, OnEventRaised);

    public void OnEventRaised() => Response.Invoke();
}
