/*
 * Checks where a target's scene object ends up once the tracker reports a pose, and which
 * projection the AR camera then uses. The constructor attaches and initialises the runtime, builds
 * the camera object and activates a dataset with one target, "poster". A test sets a status on the
 * runtime and then steps the world, since the results are read only after an engine frame. Poses
 * are relative to the camera, so expected world positions always pass through the camera object's
 * transform.
 */
using System.Numerics;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tests.Bundles;
using Ostrel.Platform.Tracker;

namespace Ostrel.Platform.Tests.Tracker;

/// <summary>Scene targets standing at their trackables' poses, and the AR camera drawing with the image's projection.</summary>
public sealed class TargetPlacementTests : IDisposable
{
    private const float Deg = MathF.PI / 180f;
    private static readonly Vector2 Screen = new(1080, 1920);

    private readonly TestWorld _world = new();
    private readonly BundleFixture _files = new();
    private readonly RecordingTracker _runtime = new();
    private readonly SceneObject _arCamera;

    public TargetPlacementTests()
    {
        _world.Engine.Tracker.Attach(_runtime);
        _world.Engine.Tracker.Initialize();
        _arCamera = _world.Object("AR Camera");
        // The camera looks along +Z from here, so a pose 0.5 ahead lands at world z -9.5.
        _arCamera.Transform.LocalPosition = new Vector3(0, 0, -10);
        _arCamera.AddComponent<Camera>();
        _arCamera.AddComponent<TrackerCamera>();
        string xml = Path.Combine(_files.Folder, "city.xml");
        File.WriteAllText(xml, new TrackerDatasetFile([new ImageTargetEntry("poster", new Vector2(0.21f, 0.297f), "poster.png")]).ToXml());
        // The braceless block closes the .dat before Load opens it below.
        using (var dat = File.Create(Path.ChangeExtension(xml, ".dat")))
            TrackerDatasetFile.WriteImages(dat, [("poster.png", BundleFixture.Png(1, 1, 0, 0, 0))]);
        var d = _runtime.ObjectTracker.CreateDataSet();
        Assert.True(d.Load(xml));
        Assert.True(_runtime.ObjectTracker.ActivateDataSet(d));
    }

    public void Dispose()
    {
        _world.Dispose();
        _files.Dispose();
    }

    private Camera ArCamera => _arCamera.GetComponent<Camera>()!;

    /// <summary>
    /// Steps once after adding the target, so it has had a frame to find its trackable before a
    /// test sets a status.
    /// </summary>
    private TrackableTarget Poster()
    {
        var t = _world.Object("poster").AddComponent<TrackableTarget>(c => c.trackable_name = "poster");
        _world.Step();
        return t;
    }

    /// <summary>A print 0.5 m ahead, face to the camera, upright, as a camera straight above it sees it.</summary>
    private static TrackablePose FaceOn(Vector3 at) => new(at, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -90 * Deg));

    public static TheoryData<TrackableStatus> StatusesWithAPose =>
        [TrackableStatus.DETECTED, TrackableStatus.TRACKED, TrackableStatus.EXTENDED_TRACKED, TrackableStatus.LIMITED];

    [Theory]
    [MemberData(nameof(StatusesWithAPose))]
    public void TargetWithAPose_StandsAtItFromTheArCamera_WhereverThatCameraIsAndHowEverItIsTurned(TrackableStatus status)
    {
        // Moved and turned off the axes, so a pose taken as world space, or one that ignores the
        // camera's rotation, would miss the expected point.
        _arCamera.Transform.LocalPosition = new Vector3(1, 2, -10);
        _arCamera.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(30 * Deg, 10 * Deg, 0);
        var poster = Poster();
        var pose = new TrackablePose(new Vector3(0.05f, -0.02f, 0.5f), Quaternion.CreateFromYawPitchRoll(0.2f, -1.3f, 0.1f));

        _runtime.SetStatus("poster", status, pose);
        _world.Step();

        // The print's corner, in camera space as the tracker says, is where the camera's object puts it.
        var corner = new Vector3(0.105f, 0, 0.1485f);
        // The corner is half the print's 0.21 × 0.297 size. It goes through the tracker's pose
        // into camera space and then through the camera's matrix into the world; the target's own
        // matrix must give the same point.
        var expected = Vector3.Transform(pose.ToCamera(corner), _arCamera.Transform.LocalToWorld);
        // Compared with a tolerance, because the two routes round differently in floats.
        Assert.True(Vector3.Distance(expected, Vector3.Transform(corner, poster.Transform.LocalToWorld)) < 1e-5f);
    }

    [Fact]
    public void TargetLosingItsPose_StaysWhereItWasLastSeen()
    {
        var poster = Poster();
        _runtime.SetStatus("poster", TrackableStatus.TRACKED, FaceOn(new Vector3(0, 0, 0.5f)));
        _world.Step();
        var seen = poster.Transform.Position;

        // The pose sent along with NO_POSE is a different one, so a target that still followed it
        // would visibly move.
        _runtime.SetStatus("poster", TrackableStatus.NO_POSE, FaceOn(new Vector3(0.3f, 0, 2f)));
        _world.Step();

        Assert.Equal(new Vector3(0, 0, -9.5f), seen);
        Assert.Equal(seen, poster.Transform.Position);
    }

    [Fact]
    public void PrintSeenFaceOn_ShowsItsTopEdgeUpAndItsRightEdgeRight_InTheArCamerasPicture()
    {
        var poster = Poster();
        _runtime.SetStatus("poster", TrackableStatus.TRACKED, FaceOn(new Vector3(0, 0, 0.5f)));
        _world.Step();

        var m = poster.Transform.LocalToWorld;
        // FaceOn turns the print's +Z to the camera's up and its +Y, the printed side, back
        // towards the camera. The points below are given in those local axes.
        var centre = ArCamera.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, m), Screen);
        var top = ArCamera.WorldToScreenPoint(Vector3.Transform(new Vector3(0, 0, 0.1485f), m), Screen);
        var right = ArCamera.WorldToScreenPoint(Vector3.Transform(new Vector3(0.105f, 0, 0), m), Screen);
        var front = ArCamera.WorldToScreenPoint(Vector3.Transform(new Vector3(0, 0.05f, 0), m), Screen);

        // A print straight ahead falls on the middle of the picture, (540, 960).
        Assert.Equal((Screen.X / 2, Screen.Y / 2), (centre.X, centre.Y));
        // Screen y grows upwards here, so the top edge has the larger value.
        Assert.True(top.Y > centre.Y && MathF.Abs(top.X - centre.X) < 1e-2f, $"top edge at {top}");
        Assert.True(right.X > centre.X && MathF.Abs(right.Y - centre.Y) < 1e-2f, $"right edge at {right}");
        // The point 0.05 out from the printed side has the smaller depth, so that side is the near
        // one.
        Assert.True(front.Z < centre.Z, "the printed side faces the camera");
    }

    [Fact]
    public void WhileTheCameraIsOpen_TheArCameraDrawsWithTheImagesFieldOfViewAndAspect()
    {
        // Set after Initialize and before the step, so the camera has to take both values over
        // during the frame.
        _runtime.VerticalFieldOfView = 48f;
        _runtime.CameraDevice.SelectedVideoMode = new VideoMode(CameraPixelFormat.Rgb24, 1920, 1080, 30f);
        _world.Step();

        Assert.Equal((48f, 1920f / 1080f), (ArCamera.fieldOfView, ArCamera.aspect));
    }
}
