using System.Numerics;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>
/// A pan-turned object that keeps turning after the finger lets go, slowing by <see cref="inertia_damp"/> every
/// frame, and that snaps to the nearest 15 degrees when the pan ends and when the turn dies out. Every turn shows
/// its dial through the animator, which hides it again after <see cref="hide_delay"/>.
/// </summary>
public class DissappearingRotator : PanRotate
{
    private const double SnapStep = 15;

    public override bool DEBUG => true;
    public override string LOG_NAME => "DissappearingRotator";

    /// <summary>The turn stops below this pan distance.</summary>
    public float DISTANCE_THRESHHOLD;
    public bool snap_on;
    /// <summary>Trigger "show", float "hide_delay_multiplier".</summary>
    public Animator? animator;
    /// <summary>Seconds the dial stays after a turn.</summary>
    public float hide_delay = 1;
    /// <summary>Factor on the remaining distance every frame.</summary>
    public float inertia_damp;
    /// <summary>Its right vector marks the current angle.</summary>
    public SceneObject? arrow_head;

    private float distance_buffer;
    private bool pan_in_action;

    protected override void OnEnabled()
    {
        if (animator.IsAlive()) animator!.SetFloat("hide_delay_multiplier", 1 / hide_delay);
    }

    public override void PanRotater(float distance)
    {
        base.PanRotater(distance);
        if (animator.IsAlive()) animator!.SetTrigger("show");
        distance_buffer = distance;
    }

    protected override void OnUpdate()
    {
        if (distance_buffer == 0) return;
        if (Math.Abs(distance_buffer) > DISTANCE_THRESHHOLD)
        {
            PanRotater(distance_buffer * inertia_damp);
            return;
        }
        distance_buffer = 0;
        if (!pan_in_action) Snap();
    }

    public void EventPanBegin() => pan_in_action = true;

    public void EventPanEnd()
    {
        pan_in_action = false;
        Snap();
    }

    /// <summary>Debug control: turns the first object by 10 degrees about the pivot.</summary>
    public void test()
    {
        if (objects_to_rotate.Count > 0 && objects_to_rotate[0].IsAlive()) RotateAround(objects_to_rotate[0].Transform, 10);
    }

    private void Snap()
    {
        if (!snap_on || !pivot.IsAlive() || !arrow_head.IsAlive()) return;
        double angle = SignedAngle(pivot!.Transform.Right, arrow_head!.Transform.Right, pivot.Transform.Up);
        // Float noise would tip an exact half (22.5 degrees) either way; halves go to the even step.
        double target = Math.Round(Math.Round(angle, 4) / SnapStep, MidpointRounding.ToEven) * SnapStep;
        double difference = target - angle;
        Turn((float)difference);
        DebugLogWarning("SNAP!!! signed_arrow_head_angle - {0}, Angle Diff - {1}, Target Angle - {2}", (float)angle, (float)difference, (float)target);
    }

    /// <summary>Degrees from a to b about the axis, positive by the right-hand rule, in (-180, 180].</summary>
    public static double SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        var n = Vector3.Normalize(axis);
        // Only what lies across the axis counts.
        var pa = a - Vector3.Dot(a, n) * n;
        var pb = b - Vector3.Dot(b, n) * n;
        double sin = Vector3.Dot(Vector3.Cross(pa, pb), n);
        double cos = Vector3.Dot(pa, pb);
        return Math.Atan2(sin, cos) * 180 / Math.PI;
    }
}
