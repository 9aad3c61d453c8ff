/*
 * Writes a 2-vector to the listed materials on the first frame, then again whenever an update
 * finds it changed.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>A 2-vector carried over to a shader value of several materials, widened to (x, y, 0, 0).</summary>
public class Vector2MaterialController : Component
{
    public string shader_keyword = "";
    public Vector2 value;
    public bool invert;
    public Material?[]? materials;

    private Vector2 last_value;

    public void UpdateShaderData()
    {
        if (materials is null) return;
        // Inverts each component on its own: (0.25, 1) becomes (0.75, 0).
        var output = invert ? Vector2.One - value : value;
        foreach (var m in materials) m?.SetVector(shader_keyword, new Vector4(output, 0f, 0f));
    }

    protected override void OnFirstFrame() => UpdateShaderData();

    protected override void OnUpdate()
    {
        // Compares value alone: toggling invert writes nothing until value changes or
        // UpdateShaderData is called.
        if (value == last_value) return;
        UpdateShaderData();
        last_value = value;
    }
}
