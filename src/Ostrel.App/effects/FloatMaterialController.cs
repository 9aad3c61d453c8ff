using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>
/// Carries an animatable float over to a shader value of several materials, which a clip cannot reach; only a
/// change is pushed out. Reset to its default before the first frame and whenever enabled or disabled.
/// </summary>
public class FloatMaterialController : Component
{
    public string shader_keyword = "";
    public float value;
    public float default_value;
    public bool invert;
    public Material?[]? materials;

    private float last_value;

    /// <summary>Writes the output value (inverted when asked) to every material there is.</summary>
    public void UpdateShaderData()
    {
        if (materials is null) return;
        float output = invert ? 1f - value : value;
        foreach (var m in materials) m?.SetFloat(shader_keyword, output);
    }

    public void SetDefault()
    {
        value = default_value;
        UpdateShaderData();
    }

    protected override void OnEnabled() => SetDefault();
    protected override void OnFirstFrame() => SetDefault();
    protected override void OnDisabled() => SetDefault();

    protected override void OnUpdate()
    {
        if (value == last_value) return;
        UpdateShaderData();
        last_value = value;
    }
}
