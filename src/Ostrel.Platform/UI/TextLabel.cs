namespace Ostrel.Platform.UI;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

public enum FontWeight
{
    Regular,
    Bold,
    Light,
}

/// <summary>Text laid out in its rectangle: size in reference units, alignment, word wrap.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => raycastTarget = false;

    public string text = "";
    public float fontSize = 36f;
    public FontWeight fontWeight = FontWeight.Regular;
    public TextAlignment alignment = TextAlignment.Center;
    public bool wrap = true;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing = 1.2f;
    /// <summary>Extra space between letters, in reference units.</summary>
    public float letterSpacing;
}
