using Ostrel.Platform.Core;
using Ostrel.Platform.UI;

namespace Ostrel.Platform.Rendering;

/// <summary>
/// Text in the scene: laid out in its object's XY plane, reading along +X with +Y up, seen from its -Z side
/// (where a camera looking along +Z is), so it shows where its object stands and turns with it. Drawn with the
/// transparent renderers, after the opaque ones.
/// </summary>
public sealed class TextMesh : Component
{
    public string text = "";
    /// <summary>The font's size in world units (a line is a little taller).</summary>
    public float characterSize = 0.01f;
    public Color color = Color.White;
    public FontWeight fontWeight = FontWeight.Regular;
    /// <summary>Which point of the text block sits at the object's origin.</summary>
    public TextAlignment anchor = TextAlignment.Center;
    /// <summary>When above 0, a text wider than this (world units) is drawn smaller until it fits.</summary>
    public float maxWidth;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
}
