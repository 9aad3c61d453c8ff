using System.Numerics;

namespace Ostrel.Platform.Rendering;

/// <summary>How the renderer shades a material.</summary>
public enum ShaderKind
{
    /// <summary>Colour × texture, lit by the scene's light.</summary>
    Lit,
    /// <summary>Colour × texture, no lighting.</summary>
    Unlit,
}

/// <summary>
/// Colour, main texture with its offset and scale, and named shader values. Renderers that name the same
/// material share it: a change shows on all of them.
/// </summary>
public sealed class Material
{
    /// <summary>The main texture's property name, for the named texture operations.</summary>
    public const string MainTex = "_MainTex";
    /// <summary>The main colour's property name, for the named colour operations.</summary>
    public const string MainColor = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public Material() { }

    public Material(string name) => this.name = name;

    public string name = "material";
    public ShaderKind shader = ShaderKind.Lit;
    public Color color = Color.White;
    public Texture? mainTexture;
    public Vector2 mainTextureOffset = Vector2.Zero;
    public Vector2 mainTextureScale = Vector2.One;
    /// <summary>Drawn after the opaque materials, in back-to-front order.</summary>
    public bool transparent;

    public Material Clone(string? newName = null)
    {
        var m = new Material(newName ?? name)
        {
            shader = shader,
            color = color,
            mainTexture = mainTexture,
            mainTextureOffset = mainTextureOffset,
            mainTextureScale = mainTextureScale,
            transparent = transparent,
        };
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _ints) m._ints[kv.Key] = kv.Value;
        return m;
    }

    public void SetFloat(string property, float value) => _floats[property] = value;
    public float GetFloat(string property) => _floats.GetValueOrDefault(property);
    public bool HasFloat(string property) => _floats.ContainsKey(property);

    public void SetInt(string property, int value) => _ints[property] = value;
    public int GetInt(string property) => _ints.GetValueOrDefault(property);

    public void SetVector(string property, Vector4 value) => _vectors[property] = value;
    public Vector4 GetVector(string property) => _vectors.GetValueOrDefault(property);

    /// <summary>"_Color" is the main colour; any other name is a named colour value.</summary>
    public void SetColor(string property, Color value)
    {
        if (property == MainColor) color = value;
        else _colors[property] = value;
    }

    public Color GetColor(string property) => property == MainColor ? color : _colors.GetValueOrDefault(property);

    /// <summary>"_MainTex" is the main texture; other texture slots are not drawn.</summary>
    public void SetTextureOffset(string property, Vector2 offset)
    {
        if (property == MainTex) mainTextureOffset = offset;
        else _vectors[property + "_ST.offset"] = new Vector4(offset, 0, 0);
    }

    public Vector2 GetTextureOffset(string property) =>
        property == MainTex ? mainTextureOffset : AsVector2(_vectors.GetValueOrDefault(property + "_ST.offset"));

    public void SetTextureScale(string property, Vector2 scale)
    {
        if (property == MainTex) mainTextureScale = scale;
        else _vectors[property + "_ST.scale"] = new Vector4(scale, 0, 0);
    }

    public Vector2 GetTextureScale(string property) =>
        property == MainTex ? mainTextureScale
        : _vectors.TryGetValue(property + "_ST.scale", out var v) ? AsVector2(v) : Vector2.One;

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, int> Ints => _ints;

    private static Vector2 AsVector2(Vector4 v) => new(v.X, v.Y);

    public override string ToString() => $"Material '{name}'";
}
