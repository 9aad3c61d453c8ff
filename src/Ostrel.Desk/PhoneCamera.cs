using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>
/// The phone's camera over the desk: a perspective camera with the video mode's frame (size and aspect) and a
/// phone's vertical field of view. It holds a pose, or follows a scripted path in time.
/// </summary>
public sealed class PhoneCamera
{
    /// <summary>A phone's main camera (about a 26 mm-equivalent lens) across the short side of a 16:9 frame.</summary>
    public const float DefaultVerticalFieldOfView = 42f;
    /// <summary>How much of the view a print fills when the camera is sent to look at it.</summary>
    public const float LookAtFill = 0.6f;

    public PhoneCamera(VideoMode mode, float verticalFieldOfView = DefaultVerticalFieldOfView)
    {
        if (mode.Width <= 0 || mode.Height <= 0) throw new ArgumentException("the video mode has no frame size", nameof(mode));
        if (!(verticalFieldOfView > 0 && verticalFieldOfView < 180)) throw new ArgumentOutOfRangeException(nameof(verticalFieldOfView));
        Mode = mode;
        VerticalFieldOfView = verticalFieldOfView;
    }

    public VideoMode Mode { get; }
    public float VerticalFieldOfView { get; }
    public float Aspect => Mode.Aspect;
    public float HorizontalFieldOfView => 2f * MathF.Atan(MathF.Tan(VerticalFieldOfView * MathF.PI / 360f) * Aspect) * 180f / MathF.PI;

    /// <summary>The default pose: 0.6 m above the desk's near edge region, looking down at its middle.</summary>
    public CameraPose Pose { get; set; } = CameraPose.LookingAt(new Vector3(0f, 0.6f, -0.35f), Vector3.Zero);
    /// <summary>When set, <see cref="Advance"/> takes the pose from it.</summary>
    public CameraPath? Path { get; set; }

    /// <summary>Moves along the path (if any) to the time in seconds.</summary>
    public void Advance(double time)
    {
        if (Path is { } path) Pose = path.Evaluate(time);
    }

    public CameraView View() => new(Pose, VerticalFieldOfView, Aspect, Mode.Width, Mode.Height);

    /// <summary>Straight above the print, turned with it so that it stands upright, close enough to fill
    /// <see cref="LookAtFill"/> of the view in its tighter direction.</summary>
    public CameraPose ViewOf(DeskPrint print)
    {
        float tanV = MathF.Tan(VerticalFieldOfView * MathF.PI / 360f), tanH = tanV * Aspect;
        float height = MathF.Max(print.Size.Y / (2f * LookAtFill * tanV), print.Size.X / (2f * LookAtFill * tanH));
        var c = print.Center;
        return new CameraPose(c.X, height, c.Z, print.Rotation, -90f);
    }

    /// <summary>Jumps to look at the print (and leaves any path).</summary>
    public void LookAt(DeskPrint print)
    {
        Path = null;
        Pose = ViewOf(print);
    }
}

/// <summary>One frame's camera: world to camera space and camera space to pixels (origin top left, y down).</summary>
public readonly struct CameraView
{
    public CameraView(in CameraPose pose, float verticalFieldOfView, float aspect, int width, int height)
    {
        Position = pose.Position;
        Rotation = pose.Rotation;
        InverseRotation = Quaternion.Conjugate(Rotation);
        TanHalfV = MathF.Tan(verticalFieldOfView * MathF.PI / 360f);
        TanHalfH = TanHalfV * aspect;
        Width = width;
        Height = height;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Quaternion InverseRotation { get; }
    public float TanHalfH { get; }
    public float TanHalfV { get; }
    public int Width { get; }
    public int Height { get; }

    public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Position, InverseRotation);

    public Vector3 ToWorld(Vector3 camera) => Vector3.Transform(camera, Rotation) + Position;

    /// <summary>A point in camera space (in front of it) to pixels.</summary>
    public Vector2 ToPixels(Vector3 c) => new(
        (c.X / (c.Z * TanHalfH) + 1f) * 0.5f * Width,
        (1f - c.Y / (c.Z * TanHalfV)) * 0.5f * Height);
}
