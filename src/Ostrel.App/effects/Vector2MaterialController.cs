using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>A 2-vector carried over to a shader value of several materials, widened to (x, y, 0, 0); inverted (1 - value) when asked.</summary>
public class Vector2MaterialController : MaterialController<Vector2>
{
    public bool invert;

    protected override void Write(Material material)
    {
        var output = invert ? Vector2.One - value : value;
        material.SetVector(shader_keyword, new Vector4(output, 0f, 0f));
    }

    protected override bool Same(Vector2 a, Vector2 b) => a == b;

    protected override void OnFirstFrame() => UpdateShaderData();
}
