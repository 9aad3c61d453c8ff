/*
 * Turns the engine's float colours into the drawing library's byte colours, and tints one by
 * another unclamped.
 */
using RColor = Raylib_cs.Color;

namespace Ostrel.Desktop;

internal static class Colors
{
    public static RColor ToRaylib(this Ostrel.Platform.Rendering.Color c, float alpha = 1f) =>
        new(To8(c.R), To8(c.G), To8(c.B), To8(c.A * alpha));

    public static Ostrel.Platform.Rendering.Color Times(this Ostrel.Platform.Rendering.Color a, Ostrel.Platform.Rendering.Color b) =>
        new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Clamping first makes an over-bright 1.5 give 255 rather than overflow the byte; 0.5 gives
    /// 128.
    /// </summary>
    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
