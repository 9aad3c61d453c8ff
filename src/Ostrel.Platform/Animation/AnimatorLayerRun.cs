namespace Ostrel.Platform.Animation;

/// <summary>One layer of a running animator: the state it is in, for how long, and its effects' progress.</summary>
internal sealed class AnimatorLayerRun(AnimatorLayer data, float weight)
{
    public readonly AnimatorLayer Data = data;
    public float Weight = weight;
    public AnimatorState? State;
    public float Time;
    public long EnteredFrame = -1;
    /// <summary>The weight changed: finished effects write again at the new weight.</summary>
    public bool Rewrite;
    public AnimatorEffects.Run[] Runs = [];
}
