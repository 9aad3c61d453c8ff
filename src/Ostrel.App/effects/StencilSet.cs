using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.App.Effects;

/// <summary>
/// Sets the global stencil comparison that content materials follow: only where the stencil equals theirs
/// (seen through the window) or, with <see cref="do_render_content"/>, wherever it differs.
/// </summary>
public class StencilSet : Component
{
    public bool do_render_content;

    protected override void OnFirstFrame() =>
        GlobalShaderValues.Of(Engine).SetInt(StencilState.GlobalCompareName,
            (int)(do_render_content ? StencilCompare.NotEqual : StencilCompare.Equal));
}
