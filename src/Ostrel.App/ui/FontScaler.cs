using Ostrel.App.Foundation;
using Ostrel.Platform.UI;

namespace Ostrel.App.UI;

/// <summary>Grows and shrinks a text box or its font with the pinch gesture's per-update multiplier.</summary>
public class FontScaler : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "GestureHandler";

    public TextLabel? text;
    public UIRect? box;
    public float height_min;
    public float height_max;
    public float font_min;
    public float font_max;

    public void ScaleFont(float multiplier)
    {
        if (box is null) return;
        box.SetHeight(Math.Clamp(box.height * multiplier, height_min, height_max));
    }

    public void ScaleFontNonBox(float multiplier)
    {
        if (text is null) return;
        text.fontSize = Math.Clamp(text.fontSize * multiplier, font_min, font_max);
    }
}
