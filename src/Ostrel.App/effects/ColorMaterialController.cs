using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>A colour carried over to a shader value of several materials, as <see cref="FloatMaterialController"/> does a float.</summary>
public class ColorMaterialController : DefaultedMaterialController<Color>
{
    protected override void Write(Material material) => material.SetColor(shader_keyword, value);

    protected override bool Same(Color a, Color b) => a == b;
}
