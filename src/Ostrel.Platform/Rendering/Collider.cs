using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Rendering;

/// <summary>A shape that rays can hit, for picking objects with the pointer.</summary>
public abstract class Collider : Component
{
    /// <summary>The distance along the ray to the first hit, or null.</summary>
    public abstract float? Raycast(Ray ray);

    /// <summary>The nearest hit among the enabled colliders on the layers of the mask, or null.</summary>
    public static RaycastHit? RaycastAll(Engine engine, Ray ray, int layerMask = -1, float maxDistance = float.PositiveInfinity)
    {
        RaycastHit? best = null;
        foreach (var c in engine.FindAll<Collider>())
        {
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray) is { } d && d <= maxDistance && (best is null || d < best.Value.Distance))
                best = new RaycastHit(c, d, ray.GetPoint(d));
        }
        return best;
    }
}

/// <summary>A box in its object's space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override float? Raycast(Ray ray)
    {
        var world = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(world, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var min = center - size / 2;
        var max = center + size / 2;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < min[axis] || oa > max[axis]) return null;
                continue;
            }
            float t1 = (min[axis] - oa) / da, t2 = (max[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0) return null;
        float tLocal = tmin >= 0 ? tmin : 0;
        // The local parameter scales with the object; measure the hit in world units.
        var hit = Vector3.Transform(o + d * tLocal, world);
        return Vector3.Distance(ray.Origin, hit);
    }
}
