using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>Discards what its render textures hold when it is disabled, so a reused experience never shows an old picture.</summary>
public class ClearRenderTexture : Component
{
    public List<RenderTexture?> render_textures = new();

    protected override void OnDisabled()
    {
        foreach (var rt in render_textures) rt?.DiscardContents();
    }
}
