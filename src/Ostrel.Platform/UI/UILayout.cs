using System.Numerics;
using Ostrel.Platform.Core;

namespace Ostrel.Platform.UI;

/// <summary>One laid-out object of a canvas: its rectangle and where it lands on the screen.</summary>
public readonly record struct UIElement(
    SceneObject Object,
    Canvas Canvas,
    UIBox Local,
    Vector2 Scale,
    Vector2 Offset,
    float Alpha,
    bool BlocksRaycasts)
{
    /// <summary>The rectangle in pixels of the canvas's screen (origin bottom-left, y up).</summary>
    public UIBox ScreenBox
    {
        get
        {
            float x0 = Local.X * Scale.X + Offset.X, x1 = Local.Right * Scale.X + Offset.X;
            float y0 = Local.Y * Scale.Y + Offset.Y, y1 = Local.Top * Scale.Y + Offset.Y;
            return new UIBox(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>Pixels per reference unit here (vertical), for sizes such as fonts and corner radii.</summary>
    public float UnitScale => MathF.Abs(Scale.Y);
}

/// <summary>Lays out canvases: rectangles from anchors, offsets and transforms, in drawing order.</summary>
public static class UILayout
{
    /// <summary>Canvases at the top of their UI trees that are shown, in drawing order.</summary>
    public static IReadOnlyList<Canvas> RootCanvases(Engine engine)
    {
        var list = new List<(Canvas C, int I)>();
        int i = 0;
        foreach (var c in engine.FindAll<Canvas>())
        {
            if (c.IsShown && FindCanvasAbove(c.SceneObject.Parent) is null) list.Add((c, i));
            i++;
        }
        return list.OrderBy(x => x.C.sortOrder).ThenBy(x => x.I).Select(x => x.C).ToArray();
    }

    /// <summary>Every active object of the canvas's tree, parents before children, siblings in order.</summary>
    public static List<UIElement> Flatten(Canvas canvas, Vector2 screen)
    {
        var list = new List<UIElement>();
        float s = canvas.ScaleFor(screen);
        if (s <= 0 || float.IsNaN(s)) return list;
        var root = new UIElement(canvas.SceneObject, canvas, new UIBox(0, 0, screen.X / s, screen.Y / s), new Vector2(s), Vector2.Zero,
            GroupAlpha(canvas.SceneObject, 1f), GroupBlocks(canvas.SceneObject, true));
        Walk(root, list);
        return list;
    }

    private static void Walk(UIElement e, List<UIElement> list)
    {
        list.Add(e);
        foreach (var child in e.Object.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Walk(Place(child, e), list);
        }
    }

    private static UIElement Place(SceneObject o, UIElement parent)
    {
        var local = o.GetComponent<UIRect>() is { } r ? Layout(r, parent.Local) : parent.Local;
        var pivot = o.GetComponent<UIRect>()?.pivot ?? new Vector2(0.5f, 0.5f);
        var pv = new Vector2(local.X + local.Width * pivot.X, local.Y + local.Height * pivot.Y);
        var t = o.Transform;
        var ls = new Vector2(t.LocalScale.X, t.LocalScale.Y);
        var lp = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var scale = parent.Scale * ls;
        var offset = parent.Scale * (pv * (Vector2.One - ls) + lp) + parent.Offset;
        return new UIElement(o, parent.Canvas, local, scale, offset,
            GroupAlpha(o, parent.Alpha), GroupBlocks(o, parent.BlocksRaycasts));
    }

    private static float GroupAlpha(SceneObject o, float above) =>
        o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g ? above * Math.Clamp(g.alpha, 0f, 1f) : above;

    private static bool GroupBlocks(SceneObject o, bool above) =>
        o.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } g ? above && g.blocksRaycasts : above;

    /// <summary>The rectangle of r inside a parent rectangle, before transforms.</summary>
    public static UIBox Layout(UIRect r, UIBox parent)
    {
        float ax0 = parent.X + parent.Width * r.anchorMin.X, ax1 = parent.X + parent.Width * r.anchorMax.X;
        float ay0 = parent.Y + parent.Height * r.anchorMin.Y, ay1 = parent.Y + parent.Height * r.anchorMax.Y;
        float w = ax1 - ax0 + r.sizeDelta.X, h = ay1 - ay0 + r.sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * r.pivot.X + r.anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * r.pivot.Y + r.anchoredPosition.Y;
        return new UIBox(px - w * r.pivot.X, py - h * r.pivot.Y, w, h);
    }

    /// <summary>The rectangle of r in its parent's units, on the current screen.</summary>
    public static UIBox LocalRect(UIRect r) => Layout(r, ParentRect(r));

    /// <summary>The rectangle r is laid out in: its parent's, or the canvas's (a 100 × 100 box when there is none).</summary>
    public static UIBox ParentRect(UIRect r)
    {
        var parent = r.SceneObject.Parent;
        if (parent is null) return new UIBox(0, 0, 100, 100);
        if (parent.GetComponent<Canvas>() is { } c && FindCanvasAbove(parent.Parent) is null)
        {
            var screen = c.ScreenSize(r.Engine.Device);
            float s = c.ScaleFor(screen);
            return new UIBox(0, 0, screen.X / s, screen.Y / s);
        }
        return parent.GetComponent<UIRect>() is { } pr ? LocalRect(pr) : ParentRectOf(parent);
    }

    private static UIBox ParentRectOf(SceneObject o)
    {
        if (o.Parent is null) return new UIBox(0, 0, 100, 100);
        if (o.Parent.GetComponent<Canvas>() is { } c && FindCanvasAbove(o.Parent.Parent) is null)
        {
            var screen = c.ScreenSize(o.Engine.Device);
            float s = c.ScaleFor(screen);
            return new UIBox(0, 0, screen.X / s, screen.Y / s);
        }
        return o.Parent.GetComponent<UIRect>() is { } pr ? LocalRect(pr) : ParentRectOf(o.Parent);
    }

    /// <summary>The laid-out element of an object on a shown canvas, or null.</summary>
    public static UIElement? Find(SceneObject o)
    {
        var canvas = FindCanvasAbove(o);
        if (canvas is null) return null;
        while (FindCanvasAbove(canvas.SceneObject.Parent) is { } higher) canvas = higher;
        foreach (var e in Flatten(canvas, canvas.ScreenSize(o.Engine.Device)))
            if (ReferenceEquals(e.Object, o)) return e;
        return null;
    }

    private static Canvas? FindCanvasAbove(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
