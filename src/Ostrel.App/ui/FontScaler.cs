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

    // A pinch calls these every update: a bad pair of bounds is told once, not once a frame.
    private bool height_bounds_reported;
    private bool font_bounds_reported;

    public void ScaleFont(float multiplier)
    {
        if (box is null) return;
        if (!BoundsHold(height_min, height_max, "height", ref height_bounds_reported)) return;
        box.SetHeight(Math.Clamp(box.height * multiplier, height_min, height_max));
    }

    public void ScaleFontNonBox(float multiplier)
    {
        if (text is null) return;
        if (!BoundsHold(font_min, font_max, "font", ref font_bounds_reported)) return;
        text.fontSize = Math.Clamp(text.fontSize * multiplier, font_min, font_max);
    }

    /// <summary>Whether min..max is a range to clamp to; a minimum above the maximum leaves the size as it is.</summary>
    private bool BoundsHold(float min, float max, string what, ref bool reported)
    {
        if (!(min > max)) return true;
        if (!reported) DebugLogWarning("{0}_min {1} is above {0}_max {2}: the size is left as it is", what, min, max);
        reported = true;
        return false;
    }
}
