using System.Numerics;
using Ostrel.Desk;

namespace Ostrel.Desktop.Desk;

/// <summary>
/// One frame's moves of the phone asked for by the user: a turn (right-drag, window pixels: x turns, y tilts),
/// a move along the view (positive closer: the wheel with Ctrl in notches, Q/E as seconds held), a slide over the
/// desk (x right, y forward, as seconds held of WASD or the arrows), and a print to jump to (number key, 1-based).
/// </summary>
public readonly record struct PhoneInput(Vector2 Turn, float WheelCloser, float KeysCloser, Vector2 Slide, int? LookAtPrint)
{
    public bool IsIdle => Turn == Vector2.Zero && WheelCloser == 0 && KeysCloser == 0 && Slide == Vector2.Zero && LookAtPrint is null;
}

/// <summary>How the user's moves change the phone's pose: pure, so the controls can be tested without a window.</summary>
public static class PhoneControls
{
    /// <summary>Degrees of turn or tilt per window pixel dragged.</summary>
    public const float DegreesPerPixel = 0.25f;
    /// <summary>Metres along the view per wheel notch.</summary>
    public const float MetresPerNotch = 0.04f;
    /// <summary>Metres along the view per second a key is held.</summary>
    public const float ApproachSpeed = 0.4f;
    /// <summary>Desk slide per second, in phone heights: higher up, the view covers more desk and moves faster.</summary>
    public const float SlideSpeed = 0.8f;
    /// <summary>The phone keeps this far above the desk top.</summary>
    public const float MinHeight = 0.03f;
    public const float MinPitch = -90f, MaxPitch = 60f;

    public static CameraPose Apply(CameraPose pose, in PhoneInput input, PhoneCamera camera, DeskModel desk)
    {
        if (input.LookAtPrint is int n && n >= 1 && n <= desk.Prints.Count) return camera.ViewOf(desk.Prints[n - 1]);

        float yaw = pose.Yaw + input.Turn.X * DegreesPerPixel;
        float pitch = Math.Clamp(pose.Pitch - input.Turn.Y * DegreesPerPixel, MinPitch, MaxPitch);
        var p = new CameraPose(pose.X, pose.Y, pose.Z, yaw, pitch);

        float closer = input.WheelCloser * MetresPerNotch + input.KeysCloser * ApproachSpeed;
        var position = p.Position + p.Forward * closer;

        if (input.Slide != Vector2.Zero)
        {
            float rad = yaw * MathF.PI / 180f;
            var ahead = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad));
            var right = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad));
            float speed = SlideSpeed * MathF.Max(0.1f, position.Y);
            position += (right * input.Slide.X + ahead * input.Slide.Y) * speed;
        }
        position.Y = MathF.Max(MinHeight, position.Y);
        return new CameraPose(position.X, position.Y, position.Z, yaw, pitch);
    }
}
