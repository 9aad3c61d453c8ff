using Ostrel.Platform.Animation;

namespace Ostrel.App.Effects;

/// <summary>Writes each entry of the animator states it is attached to into the engine log.</summary>
public class Sync : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Engine.Log.Info("Entered state - " + layerIndex + stateInfo);
}
