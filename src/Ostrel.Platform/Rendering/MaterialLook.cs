using System.Numerics;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// What a material looks like when drawn, with its named values worked in: "_Alpha" (float, multiplies the
/// colour's alpha), "_Emission" (float 0..1, lights it up towards its own colour whatever the light),
/// "_EmissionColor" (colour added on top), and "_UVOffset" (vector, its x and y added to the main texture's
/// offset, for scrolling), and the integer "_ZWrite" 0 for a part that leaves the depth as it was (a stencil mask).
/// This is how values set by controllers and animations reach the picture.
/// </summary>
public readonly record struct MaterialLook(Color Color, Color Emission, float Glow, Vector2 Offset, Vector2 Scale, bool Lit, bool Transparent, bool WritesDepth = true)
{
    public const string AlphaName = "_Alpha";
    public const string EmissionName = "_Emission";
    public const string EmissionColorName = "_EmissionColor";
    public const string OffsetName = "_UVOffset";
    public const string DepthWriteName = "_ZWrite";

    public static MaterialLook Of(Material m)
    {
        var color = m.color;
        if (m.Floats.TryGetValue(AlphaName, out float alpha)) color = color with { A = color.A * Math.Clamp(alpha, 0f, 1f) };
        float glow = m.Floats.TryGetValue(EmissionName, out float e) ? Math.Clamp(e, 0f, 1f) : 0f;
        var emission = m.Colors.TryGetValue(EmissionColorName, out var ec) ? ec : new Color(0, 0, 0, 0);
        var offset = m.mainTextureOffset;
        if (m.Vectors.TryGetValue(OffsetName, out var v)) offset += new Vector2(v.X, v.Y);
        return new MaterialLook(color, emission, glow, offset, m.mainTextureScale, m.shader == ShaderKind.Lit,
            m.transparent || color.A < 1f, !m.Ints.TryGetValue(DepthWriteName, out int z) || z != 0);
    }

    /// <summary>The colour of a point lit by the factor <paramref name="light"/> (1 for full light).</summary>
    public Color Shade(Color lightColor, float light)
    {
        var c = Color;
        if (Lit)
        {
            float f = light + (1f - light) * Glow;
            float g = 1f - Glow;
            c = new Color(c.R * (lightColor.R * g + Glow) * f, c.G * (lightColor.G * g + Glow) * f, c.B * (lightColor.B * g + Glow) * f, c.A);
        }
        if (Emission.A > 0f)
            c = new Color(MathF.Min(1f, c.R + Emission.R * Emission.A), MathF.Min(1f, c.G + Emission.G * Emission.A),
                MathF.Min(1f, c.B + Emission.B * Emission.A), c.A);
        return c;
    }
}
