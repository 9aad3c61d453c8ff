using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Device;
using Ostrel.Platform.Rendering;

namespace Ostrel.Platform.UI;

/// <summary>
/// The root of a UI tree, drawn over the cameras' picture. It is laid out in reference units: with
/// <see cref="scaleWithScreen"/> one unit is screen/reference pixels (width and height blended by
/// <see cref="matchWidthOrHeight"/>), so a layout made for 1080 × 1920 fits any screen. Canvases draw in
/// ascending <see cref="sortOrder"/>. A canvas given a <see cref="camera"/> draws with that camera: only while
/// it is enabled and sees the canvas's layer, and into its target texture when it has one.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution = new(1080, 1920);
    public bool scaleWithScreen = true;
    /// <summary>0: fit the width, 1: fit the height, between: a blend of both.</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Units per pixel when not scaling with the screen.</summary>
    public float scaleFactor = 1f;
    public int sortOrder;
    public Camera? camera;

    /// <summary>Screen pixels per reference unit, for a screen of that size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (!scaleWithScreen || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return scaleFactor;
        float lw = MathF.Log2(screen.X / referenceResolution.X);
        float lh = MathF.Log2(screen.Y / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The pixel size of what this canvas draws on: its camera's target, or the screen.</summary>
    public Vector2 ScreenSize(DeviceInfo device) =>
        camera is { targetTexture: { } t } ? new Vector2(t.Width, t.Height) : new Vector2(device.ScreenWidth, device.ScreenHeight);

    /// <summary>Whether the canvas is drawn (and can be touched) at all this frame.</summary>
    public bool IsShown =>
        IsActiveAndEnabled && (camera is null || (camera.IsAlive() && camera.IsActiveAndEnabled && camera.Sees(SceneObject)));
}
