using Ostrel.Platform.Animation;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Foundation;

/// <summary>Target of events placed in animation clips: sets a trigger, or invokes the wired list.</summary>
public class AnimationEventListener : CustomBehaviour
{
    public Animator? animator;
    public ResponseList Response = new();

    public AnimationEventListener() => debug = true;

    public override bool DEBUG => true;
    public override string LOG_NAME => "AnimationEventListener";

    public void TriggerEvent(string trigger_name) => animator?.SetTrigger(trigger_name);

    public void InvokeEvent() => Response.Invoke();
}
