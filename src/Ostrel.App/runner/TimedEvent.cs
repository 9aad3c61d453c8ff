using Ostrel.Platform.Scenes;

namespace Ostrel.App.Runner;

/// <summary>One step of a script: when it runs, what it waits for first, and the wired calls it makes.</summary>
public sealed class TimedEvent
{
    /// <summary>Names the step in log lines and screenshot names.</summary>
    public string event_name = "";
    /// <summary>The step runs once the script's whole elapsed seconds exceed this.</summary>
    public float delay;
    public bool capture_screenshot;
    public ResponseList Event = new();
    public bool wait_for_event;
    public string wait_event_name = "";
    /// <summary>Seconds of play time after the awaited event before the action.</summary>
    public float wait_event_delay;
}
