/*
 * Keeps named floats, ints, vectors and colours in four separate tables, so one name can hold a
 * different value in each. Setters add or overwrite; getters give the type's default for a name
 * never set, without storing it.
 */
using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// Shader values every material sees (the stencil comparison "_StencilTest" among them). One per engine,
/// reached through <see cref="Of"/>.
/// </summary>
public sealed class GlobalShaderValues : SharedDataObject
{
    /// <summary>
    /// Ordinal keys are case-sensitive: a value set as "_StencilTest" is not found under
    /// "_stenciltest".
    /// </summary>
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public static GlobalShaderValues Of(Engine engine) => engine.SharedData.FindOrCreate<GlobalShaderValues>();

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInt(string name, int value) => _ints[name] = value;
    public int GetInt(string name) => _ints.GetValueOrDefault(name);
    /// <summary>
    /// Tells an unset name from a stored 0, since GetInt returns 0 for both.
    /// </summary>
    public bool HasInt(string name) => _ints.ContainsKey(name);
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => _colors[name] = value;
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);
}

/// <summary>Comparison numbering of the stencil test, as "_StencilTest" holds it.</summary>
public enum StencilCompare
{
    /// <summary>
    /// Same number GetInt gives for an unset name, so renumbering would change what a missing
    /// "_StencilTest" reads as.
    /// </summary>
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
