using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// A strip through its points, facing the camera. The texture runs along the strip (u from 0 at the first
/// point to 1 at the last), so the material's offset and scale slide and stretch it.
/// </summary>
public sealed class LineRenderer : Component
{
    public Vector3[] positions = [];
    /// <summary>Points are world positions; otherwise they are in this object's space.</summary>
    public bool useWorldSpace;
    public bool loop;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public Material[] materials = [];

    public Material? material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => materials = value is null ? [] : materials.Length == 0 ? [value] : [value, .. materials[1..]];
    }

    public int positionCount => positions.Length;

    public void SetPositions(Vector3[] points) => positions = points;

    /// <summary>The points in world space.</summary>
    public Vector3[] WorldPositions()
    {
        if (useWorldSpace) return positions;
        var m = Transform.LocalToWorld;
        var w = new Vector3[positions.Length];
        for (int i = 0; i < w.Length; i++) w[i] = Vector3.Transform(positions[i], m);
        return w;
    }
}
