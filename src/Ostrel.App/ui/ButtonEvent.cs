using GameEvents;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>
/// Raises a named event (no payload) when the button on its object is clicked. Layout templates cannot name
/// the controllers of the scene they are created in, so their buttons speak through events.
/// </summary>
public class ButtonEvent : Component
{
    public string event_name = "";

    protected override void OnCreated() => GetComponent<Button>()?.clicked.Add(Raise);

    public void Raise() => BasicEvent.Raise(event_name);
}
