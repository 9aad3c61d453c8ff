using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.UI;

/// <summary>
/// A rectangle laid out in its parent's rectangle (the canvas for top-level ones), in reference units with
/// y up. The anchors are fractions of the parent (0,0 bottom-left, 1,1 top-right); with both anchors at one
/// point, <see cref="sizeDelta"/> is the size and <see cref="anchoredPosition"/> moves the pivot from that
/// point; with stretched anchors, <see cref="sizeDelta"/> adds to the stretched size. The object's transform
/// then moves (local position x, y) and scales (local scale x, y, about the pivot) the rectangle and all below it.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Distance of the bottom-left corner from the bottom-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Distance of the top-right corner from the top-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Stretches over the whole parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>The rectangle in the parent's units, before the transform moves or scales it.</summary>
    public UIBox Rect => UILayout.LocalRect(this);

    public float width => Rect.Width;
    public float height => Rect.Height;

    /// <summary>Sets the width, keeping the anchors, the pivot's place and the height.</summary>
    public void SetWidth(float w)
    {
        float parent = UILayout.ParentRect(this).Width;
        sizeDelta = new Vector2(w - parent * (anchorMax.X - anchorMin.X), sizeDelta.Y);
    }

    /// <summary>Sets the height, keeping the anchors, the pivot's place and the width.</summary>
    public void SetHeight(float h)
    {
        float parent = UILayout.ParentRect(this).Height;
        sizeDelta = new Vector2(sizeDelta.X, h - parent * (anchorMax.Y - anchorMin.Y));
    }
}

/// <summary>An axis-aligned rectangle: bottom-left corner, width and height, y up.</summary>
public readonly record struct UIBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;
}
