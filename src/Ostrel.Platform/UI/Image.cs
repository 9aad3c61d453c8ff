using Ostrel.Platform.Rendering;
namespace Ostrel.Platform.UI;

/// <summary>A filled rectangle, optionally textured, with rounded corners and an outline.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;
    /// <summary>Corner radius in reference units (0: square corners).</summary>
    public float cornerRadius;
    /// <summary>Keeps the texture's aspect inside the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Fraction of the width drawn, from the left (progress bars).</summary>
    public float fillAmount = 1f;
    public float outlineWidth;
    public Color outlineColor = Color.Clear;
}
