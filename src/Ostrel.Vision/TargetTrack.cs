using System.Numerics;
using OpenCvSharp;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Tracking;

namespace Ostrel.Vision;

/// <summary>
/// One active trackable of the camera tracker: how it showed in the last frame, and its status and pose by the
/// same rules and the same One-Euro smoothing as the simulated tracker's.
/// </summary>
public sealed class TargetTrack
{
    private const float MaxVisibleAngle = 85f;
    private readonly VisionTrackerSettings _settings;
    private readonly TrackStatusRules _rules;
    private PoseFilter _filter;

    public TargetTrack(Trackable trackable, TargetModel model, VisionTrackerSettings settings)
    {
        Trackable = trackable;
        Model = model;
        _settings = settings;
        _rules = new TrackStatusRules(settings.DetectionLatencyFrames, settings.ExtendedTrackingSeconds);
        _filter = new PoseFilter(settings.SmoothingMinCutoff, settings.SmoothingBeta);
    }

    public Trackable Trackable { get; }
    public TargetModel Model { get; }
    public TrackableStatus Status => Trackable.Status;
    public PrintVisibility Visibility { get; private set; }
    /// <summary>The last measured pose, unsmoothed.</summary>
    public TrackablePose Measured { get; private set; } = TrackablePose.Identity;
    /// <summary>Degrees between the print's normal and the ray to the camera, when last found.</summary>
    public float Angle { get; private set; }
    /// <summary>Frame pixels the print covers inside the frame, when last found.</summary>
    public float PixelArea { get; private set; }

    /// <summary>One camera frame, with what the frame tracker made of it.</summary>
    public void Step(TargetState state, in CameraIntrinsics camera, double time)
    {
        Visibility = state.Found ? Measure(state, camera) : PrintVisibility.Out;
        var status = Trackable.Status;
        bool tooFar = Trackable.Pose.Position.Length() > _settings.ExtendedTrackingMaxDistance;
        var next = _rules.Next(status, Visibility, time, tooFar);
        if (next == TrackableStatus.NO_POSE)
        {
            if (status != TrackableStatus.NO_POSE) Lose();
            return;
        }
        // Out of view the last pose is carried: a camera tracker without its own motion sensing assumes a still camera.
        var pose = next == TrackableStatus.EXTENDED_TRACKED ? Trackable.Pose : _filter.Filter(Measured, time);
        Trackable.Report(next, pose);
    }

    public void Lose()
    {
        _rules.Reset();
        _filter.Reset();
        Trackable.Report(TrackableStatus.NO_POSE, Trackable.Pose);
    }

    private PrintVisibility Measure(TargetState state, in CameraIntrinsics camera)
    {
        var f = Model.Features;
        Measured = PoseSolver.FromHomography(state.Homography, f.Width, f.Height, Model.Size, camera);
        var normal = Vector3.Transform(Vector3.UnitY, Measured.Rotation);
        var toCamera = -Measured.Position;
        float distance = toCamera.Length();
        Angle = distance > 0 ? MathF.Acos(Math.Clamp(Vector3.Dot(normal, toCamera) / distance, -1f, 1f)) * (180f / MathF.PI) : 0f;
        var frame = new Point2f[] { new(-0.5f, -0.5f), new(camera.Width - 0.5f, -0.5f), new(camera.Width - 0.5f, camera.Height - 0.5f), new(-0.5f, camera.Height - 0.5f) };
        PixelArea = Cv2.IntersectConvexConvex(state.Corners, frame, out _);
        if (Angle > MaxVisibleAngle) return PrintVisibility.Out;
        if (Angle > _settings.MaxTrackedAngle || PixelArea < _settings.MinTrackedPixelArea) return PrintVisibility.Poor;
        return PrintVisibility.Findable;
    }
}
