using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.UI;
using PImage = Ostrel.Platform.UI.Image;

namespace Ostrel.Desktop;

/// <summary>
/// Where the toast goes on the current screen: centred, as low as it can sit without covering anything the screen
/// shows (a button, a text, a pill, a card), so that it ends up above the bottom controls instead of on them.
/// </summary>
public static class ToastPlacement
{
    /// <summary>Below this opacity an element is fading out or not there yet: the toast may cover it.</summary>
    public const float VisibleAlpha = 0.05f;
    /// <summary>Elements covering this share of the screen or more are backgrounds (backdrops, scrims).</summary>
    public const float BackgroundShare = 0.5f;

    /// <summary>
    /// The toast's box (screen pixels, y up) for a toast of <paramref name="size"/>: the lowest place from the
    /// bottom margin up that keeps a gap to every control, a narrower gap on a crowded screen; the bottom margin
    /// when no place is free.
    /// </summary>
    public static UIBox Place(Vector2 screen, Vector2 size, IReadOnlyList<UIBox> controls)
    {
        float margin = MathF.Max(16f, MathF.Min(screen.X, screen.Y) * 0.06f);
        float x = (screen.X - size.X) / 2;
        foreach (float gap in (ReadOnlySpan<float>)[size.Y * 0.25f, size.Y * 0.1f, 0f])
            if (FirstFree(screen, size, controls, x, margin, gap) is { } box) return box;
        return new UIBox(x, margin, size.X, size.Y);
    }

    private static UIBox? FirstFree(Vector2 screen, Vector2 size, IReadOnlyList<UIBox> controls, float x, float margin, float gap)
    {
        float y = margin;
        while (y + size.Y <= screen.Y - margin)
        {
            var box = new UIBox(x, y, size.X, size.Y);
            float above = float.NaN;
            foreach (var c in controls)
                if (Overlaps(box, c, gap)) above = float.IsNaN(above) ? c.Top : MathF.Max(above, c.Top);
            if (float.IsNaN(above)) return box;
            // Strictly above what is in the way, so the search always moves up.
            y = MathF.Max(above + gap, y + 1f);
        }
        return null;
    }

    /// <summary>The boxes of what the screen's canvases show now that a toast must not cover.</summary>
    public static List<UIBox> Controls(Engine engine, Vector2 screen)
    {
        var boxes = new List<UIBox>();
        foreach (var canvas in UILayout.RootCanvases(engine))
        {
            if (canvas.camera is not null) continue;
            foreach (var e in UILayout.Flatten(canvas, screen))
                if (e.Alpha > VisibleAlpha && IsControl(e, screen)) boxes.Add(e.ScreenBox);
        }
        return boxes;
    }

    private static bool IsControl(UIElement e, Vector2 screen)
    {
        var box = e.ScreenBox;
        if (box.Width <= 0 || box.Height <= 0) return false;
        // A backdrop, a scrim or a tap-outside-to-close area lies under everything: the toast may lie on it.
        if (box.Width * box.Height >= BackgroundShare * screen.X * screen.Y) return false;
        foreach (var c in e.Object.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Button) return true;
            if (c is TextLabel { text.Length: > 0 } label && label.color.A > VisibleAlpha) return true;
            if (c is PImage image && (image.texture is not null || image.color.A > 0.1f || image.outlineColor.A > 0.1f)) return true;
        }
        return false;
    }

    private static bool Overlaps(UIBox a, UIBox b, float gap) =>
        a.X < b.Right + gap && b.X < a.Right + gap && a.Y < b.Top + gap && b.Y < a.Top + gap;
}
