/*
 * Pushes a colour to the named shader value of each listed material when an update finds it
 * changed, and returns it to default_value on enabling, on the first frame and on disabling.
 */
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>A colour carried over to a shader value of several materials, as <see cref="FloatMaterialController"/> does a float.</summary>
public class ColorMaterialController : Component
{
    public string shader_keyword = "";
    public Color value;
    public Color default_value;
    public Material?[]? materials;

    /// <summary>
    /// Set only in OnUpdate, so after SetDefault the next update may write the same colour once
    /// more.
    /// </summary>
    private Color last_value;

    public void UpdateShaderData()
    {
        if (materials is null) return;
        foreach (var m in materials) m?.SetColor(shader_keyword, value);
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
