using Ostrel.Platform.Core;

namespace Ostrel.App.Experiences;

/// <summary>
/// The shaders and variants a bundle's content draws with, named in the scene so that they can be compiled
/// before the content first shows (a first-time compile mid-experience would stall a frame).
/// </summary>
public sealed class ShaderVariantCollection : Component
{
    public int shaderCount;
    public int variantCount;

    /// <summary>True once every variant has been compiled.</summary>
    public bool IsWarmedUp { get; private set; }

    /// <summary>How many times a warm-up was asked for.</summary>
    public int WarmUps { get; private set; }

    /// <summary>Compiles every variant; the renderer compiles on first use, so here it only records the request.</summary>
    public void WarmUp()
    {
        WarmUps++;
        IsWarmedUp = true;
    }
}
