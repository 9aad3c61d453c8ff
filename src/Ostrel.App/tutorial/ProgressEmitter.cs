using Ostrel.Platform.Animation;

namespace Ostrel.App.Tutorial;

/// <summary>Reports how far an animator state has run, so that progress displays can follow the tutorial's animations.</summary>
public class ProgressEmitter : AnimatorStateBehaviour
{
    public string event_tutorial_progress = "tutorial_progress";

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Engine.Events.Broadcast(event_tutorial_progress, stateInfo.NormalizedTime);
}
