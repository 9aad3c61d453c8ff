using System.Numerics;
using Ostrel.App.Foundation;
using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>Turns objects around a pivot as a horizontal pan goes (wired to "pan_x").</summary>
public class PanRotate : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "PanRotate";

    /// <summary>Turned together.</summary>
    public List<SceneObject> objects_to_rotate = new();
    /// <summary>Centre of the turn (its transform; an object, so that scenes can name it).</summary>
    public SceneObject? pivot;
    /// <summary>Degrees per unit of pan distance.</summary>
    public float multiplier = 1;
    /// <summary>Axis of the turn, taken as a world-space direction.</summary>
    public Vector3 local_axis = Vector3.UnitY;

    public virtual void PanRotater(float distance) => Turn(-(multiplier * distance));

    /// <summary>Turns every object about <see cref="local_axis"/> through the pivot by that many degrees.</summary>
    protected void Turn(float degrees)
    {
        foreach (var o in objects_to_rotate)
            if (o.IsAlive()) RotateAround(o.Transform, degrees);
    }

    protected void RotateAround(Transform t, float degrees)
    {
        if (!pivot.IsAlive() || local_axis == Vector3.Zero) return;
        var centre = pivot!.Transform.Position;
        var turn = Matrix4x4.CreateTranslation(-centre)
            * Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(local_axis), degrees * MathF.PI / 180f)
            * Matrix4x4.CreateTranslation(centre);
        var world = t.LocalToWorld * turn;
        var local = world;
        if (t.Parent is { } parent && Matrix4x4.Invert(parent.LocalToWorld, out var inverse)) local = world * inverse;
        if (!Matrix4x4.Decompose(local, out var scale, out var rotation, out var position)) return;
        t.LocalPosition = position;
        t.LocalRotation = Quaternion.Normalize(rotation);
        t.LocalScale = scale;
    }
}
