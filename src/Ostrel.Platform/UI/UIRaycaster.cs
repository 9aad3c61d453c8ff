using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.UI;

/// <summary>Finds the UI object a touch lands on: the topmost raycast target under the point.</summary>
public static class UIRaycaster
{
    /// <summary>Every graphic under the point that takes touches, topmost first. The point is in screen pixels, y up.</summary>
    public static List<UIElement> RaycastAll(Engine engine, Vector2 point)
    {
        var hits = new List<UIElement>();
        var canvases = UILayout.RootCanvases(engine);
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (canvas.camera is { targetTexture: not null }) continue; // drawn into a texture, not on the screen
            var elements = UILayout.Flatten(canvas, canvas.ScreenSize(engine.Device));
            for (int i = elements.Count - 1; i >= 0; i--)
            {
                var e = elements[i];
                if (!e.BlocksRaycasts || !e.ScreenBox.Contains(point)) continue;
                var g = e.Object.GetComponent<Graphic>();
                if (g is null || !g.raycastTarget || !g.IsActiveAndEnabled) continue;
                if (!Accepts(e.Object, point, canvas.camera)) continue;
                hits.Add(e);
            }
        }
        return hits;
    }

    /// <summary>The topmost graphic under the point that takes touches, or null.</summary>
    public static SceneObject? Raycast(Engine engine, Vector2 point) =>
        RaycastAll(engine, point) is [var top, ..] ? top.Object : null;

    private static bool Accepts(SceneObject o, Vector2 point, Camera? camera)
    {
        foreach (var c in o.Components)
            if (c is IRaycastFilter f && c.IsActiveAndEnabled && !f.IsRaycastLocationValid(point, camera)) return false;
        return true;
    }

    /// <summary>The nearest button on the object or above it, or null.</summary>
    public static Button? ButtonAt(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
            if (o.GetComponent<Button>() is { } b) return b;
        return null;
    }
}
