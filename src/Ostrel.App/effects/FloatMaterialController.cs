using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>
/// Carries an animatable float over to a shader value of several materials, inverted (1 - value) when asked.
/// Reset to its default before the first frame and whenever enabled or disabled.
/// </summary>
public class FloatMaterialController : DefaultedMaterialController<float>
{
    public bool invert;

    protected override void Write(Material material) => material.SetFloat(shader_keyword, invert ? 1f - value : value);

    protected override bool Same(float a, float b) => a == b;
}
