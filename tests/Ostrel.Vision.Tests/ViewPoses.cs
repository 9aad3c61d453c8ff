using System.Numerics;
using Ostrel.Desk;

namespace Ostrel.Vision.Tests;

/// <summary>Camera poses that look at one print from a tilt and a direction, with all of it or only part in view.</summary>
public static class ViewPoses
{
    /// <summary>How much of the frame's height the print's longer side takes when seen face on.</summary>
    public const float Fill = 0.5f;

    /// <param name="tilt">Degrees between the print's normal and the ray to the camera.</param>
    /// <param name="azimuth">Degrees about the desk's up axis from which the camera looks.</param>
    /// <param name="inView">The part of the print to keep in view: 1 aims at its centre; less turns the camera
    /// (from the same place) along the print's width until only that part is inside the frame.</param>
    public static CameraPose Looking(DeskPrint print, float tilt, float azimuth, float inView = 1f, float fill = Fill)
    {
        float tanV = MathF.Tan(PhoneCamera.DefaultVerticalFieldOfView * MathF.PI / 360f);
        float distance = MathF.Max(print.Size.X, print.Size.Y) / (2f * fill * tanV);
        if (inView >= 1f) return From(print.Center, distance, tilt, azimuth);
        // Slide the aim along the print's width until the part in view falls to the fraction asked.
        var mode = new Ostrel.Platform.Tracker.VideoMode(Ostrel.Platform.Tracker.CameraPixelFormat.Rgb24, 640, 480, 30f);
        float lo = 0f, hi = 2f * MathF.Max(print.Size.X, print.Size.Y);
        for (int i = 0; i < 30; i++)
        {
            float mid = (lo + hi) / 2;
            var pose = Turned(print, distance, tilt, azimuth, mid);
            var view = new CameraView(pose, PhoneCamera.DefaultVerticalFieldOfView, mode.Aspect, mode.Width, mode.Height);
            if (PrintView.Measure(view, print).FractionInView > inView) lo = mid; else hi = mid;
        }
        return Turned(print, distance, tilt, azimuth, lo);
    }

    private static CameraPose Turned(DeskPrint print, float distance, float tilt, float azimuth, float slide)
    {
        var place = From(print.Center, distance, tilt, azimuth).Position;
        return CameraPose.LookingAt(place, print.Center + print.Right * slide);
    }

    private static CameraPose From(Vector3 aim, float distance, float tilt, float azimuth)
    {
        float t = tilt * MathF.PI / 180f, a = azimuth * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(t) * MathF.Sin(a), MathF.Cos(t), -MathF.Sin(t) * MathF.Cos(a)) * distance;
        return CameraPose.LookingAt(aim + offset, aim);
    }
}
