using Ostrel.Platform.Core;
namespace Ostrel.Platform.Animation;

/// <summary>What a behaviour is told about the state it is attached to.</summary>
public readonly record struct AnimatorStateInfo(string Name, float Time, float Length)
{
    /// <summary>0 at the state's start, 1 at the end of its first loop, above 1 while it loops on.</summary>
    public float NormalizedTime => Length > 0f ? Time / Length : 0f;

    public override string ToString() =>
        $"AnimatorStateInfo {{ Name = {Name}, Time = {Time.ToString(System.Globalization.CultureInfo.InvariantCulture)}, NormalizedTime = {NormalizedTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}";
}

/// <summary>
/// A component attached (by path, in the controller's data) to animator states. While it is enabled it is told
/// when such a state is entered, every evaluation while the state runs, and when the state is left.
/// </summary>
public abstract class AnimatorStateBehaviour : Component
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
