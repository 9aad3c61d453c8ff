/*
 * Turns each incoming value into a ramp that starts from the last level reached, so a new value
 * arriving mid-ramp continues without a jump back.
 */
using GameEvents;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.UI;

/// <summary>Re-emits a progress stream as a smooth ramp of about a hundred steps towards each new value.</summary>
public class ProgressDampener : CustomBehaviour
{
    public const float STEP_SECONDS = 0.005f;

    public override bool DEBUG => false;
    public override string LOG_NAME => "ProgressDampener";

    public string event_dampend_progress = "dampend_progress";
    public RoutineHandle? dampner_routine;

    private float dampner_current_progress;

    public void UpdateProgress(float progress)
    {
        // Download progress is raised on the storage callback thread; the ramp is a Routine, main-thread work.
        if (!Engine.IsMainThread)
        {
            Engine.Dispatcher.Enqueue(() => UpdateProgress(progress));
            return;
        }
        bool restarted = false;
        if (progress == 0f)
        {
            dampner_current_progress = 0f;
            restarted = true;
        }
        // A 1 with nothing ramped yet goes out at once, without the half-second ramp.
        if ((restarted || dampner_current_progress == 0f) && progress == 1f)
        {
            BasicEvent.Raise(event_dampend_progress, 1f);
            return;
        }
        // Two ramps at once would both advance dampner_current_progress, so the old one is stopped
        // first.
        StopRoutine(dampner_routine);
        dampner_routine = StartRoutine(Dampner(progress));
    }

    private IEnumerable<Wait?> Dampner(float progress)
    {
        float target = progress;
        // The step is fixed for the whole ramp: 0.2 to 0.7 moves by 0.005. A lower target skips
        // the loop and is taken in one jump.
        float step = (target - dampner_current_progress) / 100f;
        while (dampner_current_progress < target)
        {
            BasicEvent.Raise(event_dampend_progress, dampner_current_progress);
            dampner_current_progress += step;
            yield return Wait.RealSeconds(STEP_SECONDS);
        }
        // Removes the rounding error of the added steps, so listeners that compare with exactly 1
        // get it.
        dampner_current_progress = target;
        BasicEvent.Raise(event_dampend_progress, dampner_current_progress);
    }

    protected override void OnDisabled() => StopAllRoutines();
}
