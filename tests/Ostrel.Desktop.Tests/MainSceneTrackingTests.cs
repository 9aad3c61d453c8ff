using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.App.Data;
using Ostrel.App.Startup;
using Ostrel.App.Tracker;
using Ostrel.Content.Build;
using Ostrel.Desk;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Tests;

/// <summary>
/// The built-in main scene with the sample packages shipped beside the viewer (the fallback copies; nothing
/// downloaded), the recording tracker or the simulated one over a desk of the sample prints attached: the AR
/// view's start as the scene wires it.
/// </summary>
public sealed class MainSceneTrackingTests : IDisposable
{
    private static readonly string[] PackageNames = ["city", "harbour", "garden"];

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-main-tracking-").FullName;
    private readonly Engine _engine;
    private readonly ManualClock _clock;
    private readonly RecordingTracker _tracker = new();
    private readonly string _streaming;
    private readonly RecordingLogSink _log = new();
    private readonly List<string> _heard = new();

    public MainSceneTrackingTests()
    {
        string streaming = _streaming = Path.Combine(_root, "streaming");
        using (var builder = new ContentBuilder(streaming))
            foreach (var source in ContentBuilder.FindSources([RepositoryContent()]).Where(s => s.Kind == ContentBundleKind.Package))
                Assert.Null(builder.Build(source).Error);

        var options = ViewerOptions.Parse(["--headless", "--run-seconds", "1", "--data", Path.Combine(_root, "data"), "--offline"]);
        _engine = Viewer.CreateEngine(options);
        _engine.Device.StreamingAssetsPath = streaming;
        _engine.Log.AddSink(_log);
        _clock = (ManualClock)_engine.Time.Clock;
        foreach (var key in new[] { "load_main_packages", "packages_initialized", "dataset_initialized", "tracker_started" })
            _engine.Events.Add(key, () => _heard.Add(key));
        foreach (var key in new[] { "target_tracked", "experience_tracked" })
            _engine.Events.Add<string>(key, p => _heard.Add(key + " " + p));
    }

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(1.0 / 30);
            _engine.Step();
        }
    }

    private PersistanceSingleton Store => _engine.SharedData.FindOrCreate<PersistanceSingleton>();

    /// <summary>
    /// The main scene loaded by the splash for a returning user (the welcome and the tutorial seen in an earlier
    /// run), a manifest of the sample packages, the dependencies ready: the launch loads the packages.
    /// </summary>
    private void StartArView(ITrackerRuntime? runtime = null)
    {
        _engine.Tracker.Attach(runtime ?? _tracker);
        _engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
        Step(1);
        // The store is open, the main scene's UI not yet started: it reads the intro as done.
        Store.user_preferences_data = new UserPreferencesData { intro_done = true };
        Step(4);
        Assert.True(_engine.Scenes.GetSceneByName("main").IsValid);
        Store.SetManifest("{\"android\":{\"packages\":{" + string.Join(",", PackageNames.Select(p => $"\"{p}\":{{\"version\":1,\"size\":0.5}}")) + "},\"experiences\":{}}}");
        _engine.Events.Broadcast("dependencies_ready");
        // The launch asks for the packages half a second later.
        for (int i = 0; i < 30 && !_heard.Contains("load_main_packages"); i++) Step();
        Assert.Contains("load_main_packages", _heard);
        // Package bundles are read off the main thread, one after another; each load finishes in a frame after its
        // read. Frames that take no time run until every package is in (the time bound only guards a hang).
        Assert.True(SpinWait.SpinUntil(() => { _engine.Step(); return _heard.Contains("packages_initialized"); }, TimeSpan.FromSeconds(30)),
            "package bundles did not load");
        Step(10);
    }

    private IEnumerable<string> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line);

    [Fact]
    public void DependenciesReady_LoadTheShippedPackages_ActivateTheirDatasets_AndStartTheTrackerOnTheArCamera()
    {
        StartArView();

        var registry = Store.state_data.trackable_behaviours;
        Assert.Equal(24, registry.Count);
        Assert.All(registry.Values, o => Assert.True(o.ActiveInHierarchy, $"{o.Name} is on"));
        var active = _tracker.ObjectTracker.ActiveDataSets;
        Assert.Equal(PackageNames.Select(p => Path.Combine(_root, "streaming", "packages", p + ".xml")), active.Select(d => d.Path));
        Assert.True(_tracker.ObjectTracker.IsRunning);
        Assert.True(_engine.Tracker.IsCameraOpen);
        Assert.Equal(["load_main_packages", "packages_initialized", "dataset_initialized", "tracker_started"], _heard);
        // Every print's object follows its dataset target.
        Assert.All(_engine.Tracker.Targets, t => Assert.NotNull(t.Bound));
        Assert.Equal(24, _engine.Tracker.Targets.Count);
        Assert.Equal(30f, Store.state_data.tracker_frame_rate);
        Assert.DoesNotContain(Errors, e => e.Contains("LoadPackage") || e.Contains("Tracker") || e.Contains("Package Handler"));
    }

    [Fact]
    public void PrintFoundByTheTracker_IsHighlightedOnItsPlaceInTheCameraImage_AndNoOtherPrintIs()
    {
        StartArView();
        var camera = _engine.Scenes.GetSceneByName("main").Find("AR Camera")!.GetComponent<Camera>()!;
        var screen = new Vector2(_engine.Device.ScreenWidth, _engine.Device.ScreenHeight);
        // The lighthouse print (A5) 0.35 m below the phone, turned a little, face up to it.
        var pose = new TrackablePose(new Vector3(0.02f, 0.01f, 0.35f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));

        _tracker.SetStatus("harbour_lighthouse", TrackableStatus.DETECTED, pose);
        Step();
        _tracker.SetStatus("harbour_lighthouse", TrackableStatus.TRACKED, pose);
        Step();

        var shown = _engine.FindAll<TargetHighlight>().Where(h => h.IsShown).ToArray();
        var lighthouse = Assert.Single(shown);
        Assert.Equal("harbour_lighthouse", lighthouse.SceneObject.Name);
        var size = lighthouse.GetComponent<TrackableTarget>()!.Size;
        Assert.Equal(new Vector2(0.148f, 0.21f), size);
        // The print's corners where the 42° camera image shows them on the portrait screen, against the outline's.
        var outline = lighthouse.Outline!;
        float tan = MathF.Tan(21 * MathF.PI / 180);
        var world = outline.Transform.LocalToWorld;
        var corners = outline.mesh!.Vertices.Take(4).Select(v => Vector3.Transform(v, world)).ToArray();
        var signs = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        for (int i = 0; i < 4; i++)
        {
            var c = pose.ToCamera(new Vector3(signs[i].X * size.X / 2, 0.0005f, signs[i].Y * size.Y / 2));
            var inImage = new Vector2(screen.X / 2 + c.X / c.Z / tan * screen.Y / 2, screen.Y / 2 + c.Y / c.Z / tan * screen.Y / 2);
            var drawn = camera.WorldToScreenPoint(corners[i], screen);
            Assert.True(Vector2.Distance(inImage, new Vector2(drawn.X, drawn.Y)) < 0.5f, $"corner {i}: image {inImage}, drawn {drawn}");
        }
        Assert.Contains("target_tracked harbour_lighthouse", _heard);
        Assert.Contains("experience_tracked harbour_lighthouse", _heard);
    }

    [Fact]
    public void PrintOnTheDesk_FoundByTheSimulatedTracker_IsHighlightedOnItsEdgesInTheCameraImage()
    {
        var prints = Directory.GetFiles(Path.Combine(_streaming, "packages"), "*.xml").Order(StringComparer.Ordinal)
            .SelectMany(f => TrackerDatasetFile.Load(f).Targets).Select(t => (t.Name, t.Size)).ToList();
        var desk = DeskModel.Layout(prints);
        // Noise off: the smoothed pose of a still phone is then the true one.
        var tracker = new SimulatedTracker(desk, SimulatedTrackerSettings.Default with { PositionNoise = 0, RotationNoise = 0 });
        var print = desk.Find("city_card")!;
        // Above the card and a little before it, looking down at it at a slant.
        tracker.Camera.Pose = CameraPose.LookingAt(print.Center + new Vector3(0.02f, 0.45f, -0.18f), print.Center);
        StartArView(tracker);
        Step(10);

        var track = tracker.Tracks.Single(t => t.Trackable.Name == "city_card");
        Assert.Equal(TrackableStatus.TRACKED, track.Status);
        var highlight = _engine.FindAll<TargetHighlight>().Single(h => h.SceneObject.Name == "city_card");
        Assert.True(highlight.IsShown);
        var camera = _engine.Scenes.GetSceneByName("main").Find("AR Camera")!.GetComponent<Camera>()!;
        var screen = new Vector2(_engine.Device.ScreenWidth, _engine.Device.ScreenHeight);
        var (min, size) = camera.PictureRect(screen);
        var view = tracker.Camera.View();
        var mode = tracker.CameraDevice.SelectedVideoMode;
        Span<Vector3> deskCorners = stackalloc Vector3[4];
        print.Corners(deskCorners);
        var world = highlight.Outline!.Transform.LocalToWorld;
        var outline = highlight.Outline.mesh!.Vertices;
        for (int i = 0; i < 4; i++)
        {
            // Where the camera image shows the corner: its pixel (top-left origin) in the picture covering the screen.
            // The outline lies half a millimetre above the paper.
            var px = view.ToPixels(view.ToCamera(deskCorners[i] + new Vector3(0, 0.0005f, 0)));
            var inImage = min + new Vector2(px.X / mode.Width * size.X, (1 - px.Y / mode.Height) * size.Y);
            var drawn = camera.WorldToScreenPoint(Vector3.Transform(outline[i], world), screen);
            Assert.True(Vector2.Distance(inImage, new Vector2(drawn.X, drawn.Y)) < 0.5f, $"corner {i}: image {inImage}, drawn {drawn}");
            Assert.True(drawn.X > 0 && drawn.X < screen.X && drawn.Y > 0 && drawn.Y < screen.Y, $"corner {i} off the screen at {drawn}");
        }
        Assert.Contains("target_tracked city_card", _heard);
    }
}
