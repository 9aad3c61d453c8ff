using Ostrel.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Desk;

/// <summary>
/// The phone camera's frame as the screen shows it, upright and filling it: the camera offers a video mode of the
/// screen's shape (as a tracker picks the mode nearest the screen), 1280 pixels along its long side, and its lens
/// keeps the same field across that long side whichever way the phone is held.
/// </summary>
public static class PhoneFrame
{
    public const int LongSide = 1280;

    public static (VideoMode Mode, float VerticalFieldOfView) For(int screenWidth, int screenHeight)
    {
        var sensor = SimulatedTracker.DefaultVideoMode;
        float longField = new PhoneCamera(sensor).HorizontalFieldOfView;
        bool landscape = screenWidth >= screenHeight;
        int longPx = Math.Max(screenWidth, screenHeight), shortPx = Math.Max(1, Math.Min(screenWidth, screenHeight));
        int shortSide = Math.Max(1, (int)MathF.Round(LongSide * (float)shortPx / longPx));
        float tanLong = MathF.Tan(longField * MathF.PI / 360f);
        if (landscape)
        {
            // The long side lies across the screen: the vertical field is the short side's share of it.
            float v = 2f * MathF.Atan(tanLong * shortSide / LongSide) * 180f / MathF.PI;
            return (sensor with { Width = LongSide, Height = shortSide }, v);
        }
        return (sensor with { Width = shortSide, Height = LongSide }, longField);
    }
}
