/*
 * Keeps one flag, done, that tells whether a run is open: a value below 1 opens it, exactly 1
 * closes it, and values in between raise nothing.
 */
using GameEvents;
using Ostrel.App.Foundation;

namespace Ostrel.App.UI;

/// <summary>Turns a stream of progress values into one start event and one done event per run.</summary>
public class ProgressController : CustomBehaviour
{
    public override bool DEBUG => false;
    public override string LOG_NAME => "ProgressController";

    public string event_progress_start = "";
    public string event_progress_done = "";

    private bool done = true;

    protected override void OnFirstFrame() => debug = false;

    public void UpdateProgress(float progress)
    {
        if (progress < 1f && done)
        {
            done = false;
            BasicEvent.Raise(event_progress_start);
            return;
        }
        if (progress == 1f)
        {
            done = true;
            BasicEvent.Raise(event_progress_done);
        }
    }

    protected override void OnDisabled()
    {
        // Closes an open run, so the next value below 1 starts afresh; the done event is raised
        // even when no run was open.
        done = true;
        BasicEvent.Raise(event_progress_done);
    }
}
