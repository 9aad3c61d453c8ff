/*
 * Renders two views of a desk with four printed targets and hands them straight to the tracker,
 * without going through a frame source. Setup builds the content packages, loads and activates
 * their datasets, and throws unless exactly the four prints are tracked and a further frame runs
 * without a detection. The tracker benchmarks share the tracker's state and a running time: the
 * detection ones forget what is followed before each frame, while the tracking one relies on the
 * prints already being followed. The ORB baseline uses only a gray copy of the first view.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using Ostrel.Content.Build;
using Ostrel.Desk;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Tracker;
using Ostrel.Vision;
using Ostrel.Vision.Sources;
using Ostrel.Vision.Truth;

namespace Ostrel.Bench;

/// <summary>
/// The camera tracker's whole work on one 640×480 frame with four prints in view, all 24 sample targets active:
/// a detection frame (nothing followed yet: features, matching, homographies, alignment, poses and statuses),
/// the same on the frame stretched along its height (every other detection), and a tracking frame (the four followed by optical flow, no detection), against OpenCV's bare ORB detect and
/// compute on the same frame.
/// </summary>
public class VisionFrameBenchmarks
{
    private string _folder = null!;
    private VisionTracker _tracker = null!;
    private Mat[] _frames = null!;
    private Mat _gray = null!;
    private ORB _orb = null!;
    private int _next;
    /// <summary>
    /// Frame time in seconds, raised by 1/30 before each Track call, so the tracker sees steadily
    /// increasing times at 30 frames per second.
    /// </summary>
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("vision-bench-").FullName;
        var sources = ContentBuilder.FindSources([Path.Combine(RepositoryRoot(), "content")]).Where(s => s.Kind == ContentBundleKind.Package).ToArray();
        string[] datasets;
        using (var builder = new ContentBuilder(Path.Combine(_folder, "out")))
            datasets = sources.Select(s => builder.Build(s).DatasetPath ?? throw new InvalidOperationException($"{s.Name} did not build")).ToArray();

        _tracker = new VisionTracker(new NoSource());
        _tracker.Initialize(out _);
        foreach (var xml in datasets)
        {
            var d = _tracker.ObjectTracker.CreateDataSet();
            if (!d.Load(xml) || !_tracker.ObjectTracker.ActivateDataSet(d)) throw new InvalidOperationException(d.LoadError);
        }
        _tracker.ObjectTracker.Start();

        // Four prints in a square, the camera above them.
        var named = new[] { "city_museum", "garden_orchard", "harbour_regatta", "city_market" };
        // Print sizes come from the loaded targets, so the desk is laid out with the sizes the
        // tracker itself works with.
        var all = _tracker.ObjectTracker.Tracks.ToDictionary(t => t.Trackable.Name, t => t.Trackable.Size);
        var desk = DeskModel.Layout(named.Select(n => (n, all[n])), gap: 0.03f, columns: 2);
        var images = new Dictionary<string, Mat>();
        foreach (var xml in datasets)
        {
            // The XML lists a dataset's targets, and the .dat beside it is a zip archive holding
            // their images. Only the four named prints are decoded.
            var file = TrackerDatasetFile.ParseXml(File.ReadAllText(xml));
            using var dat = System.IO.Compression.ZipFile.OpenRead(Path.ChangeExtension(xml, ".dat"));
            foreach (var t in file.Targets.Where(t => named.Contains(t.Name)))
            {
                using var s = dat.GetEntry(t.Image)!.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                images[t.Name] = Cv2.ImDecode(m.ToArray(), ImreadModes.Color);
            }
        }
        using var renderer = new DeskFrameRenderer(desk, images, 640, 480);
        var above = new CameraPose(0f, 0.72f, -0.08f, 0f, -82f);
        // Two frames a few millimetres of camera motion apart, so that tracking frames follow real motion.
        _frames = [renderer.Render(above, new RenderConditions { Noise = 3, Seed = 1 }).Image,
                   renderer.Render(above with { X = 0.004f, Z = -0.077f }, new RenderConditions { Noise = 3, Seed = 2 }).Image];
        _gray = new Mat();
        Cv2.CvtColor(_frames[0], _gray, ColorConversionCodes.BGR2GRAY);
        // ORB gets the tracker's own feature limit, so both look for up to the same number of
        // features.
        _orb = ORB.Create(_tracker.Settings.Features.FrameFeatures);

        // Six frames alternate between the two views, giving the tracker time to find the prints
        // before the check below.
        for (int i = 0; i < 6; i++) TrackingFrame();
        var found = _tracker.ObjectTracker.Tracks.Where(t => t.Status == TrackableStatus.TRACKED).Select(t => t.Trackable.Name).Order().ToArray();
        if (!found.SequenceEqual(named.Order()))
        {
            string shown = Path.Combine(Path.GetTempPath(), "vision-bench-frame.png");
            Cv2.ImWrite(shown, _frames[0]);
            throw new InvalidOperationException($"only {string.Join(", ", found)} tracked in the bench's frame (written to {shown})");
        }
        // Four is the number of prints in view. The next frame then has to run without a
        // detection, which proves that TrackingFrame measures following alone.
        _tracker.SetHint(TrackerHint.MaxSimultaneousImageTargets, 4);
        TrackingFrame();
        if (_tracker.Frames.LastFrameDetected) throw new InvalidOperationException("a tracking frame ran a detection");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tracker.Dispose();
        foreach (var f in _frames) f.Dispose();
        _gray.Dispose();
        _orb.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int OrbDetectAndCompute()
    {
        // Descriptors live in native memory, so they are released on each call instead of waiting
        // for the finalizer.
        using var descriptors = new Mat();
        _orb.DetectAndCompute(_gray, null, out var keys, descriptors);
        return keys.Length;
    }

    [Benchmark]
    public bool DetectionFrame()
    {
        // Forgetting first makes each call start with nothing followed; otherwise later calls
        // would follow the prints found by earlier ones.
        _tracker.Forget();
        _tracker.Track(_frames[0], _time += 1.0 / 30);
        return _tracker.Frames.LastFrameDetected;
    }

    /// <summary>A detection that looks at the frame stretched along its height (every other one does).</summary>
    [Benchmark]
    public bool SlantDetectionFrame()
    {
        _tracker.Forget();
        // Must be set before Track, so that every call measures the stretched form instead of
        // alternating with the plain one.
        _tracker.Frames.SlantNext = true;
        _tracker.Track(_frames[0], _time += 1.0 / 30);
        return _tracker.Frames.LastDetectionSlanted;
    }

    [Benchmark]
    public bool TrackingFrame()
    {
        // Flips the index between 0 and 1, so each frame differs from the one before and optical
        // flow has motion to follow.
        _next ^= 1;
        _tracker.Track(_frames[_next], _time += 1.0 / 30);
        return _tracker.Frames.LastFrameDetected;
    }

    /// <summary>
    /// The compiler fills in this source file's path when the argument is omitted, and two folders
    /// up from bench/Ostrel.Bench is the root. This does not depend on the working directory, but
    /// the sources must still be where they were compiled.
    /// </summary>
    private static string RepositoryRoot([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    /// <summary>
    /// Satisfies the tracker's constructor: it opens successfully but never yields a frame, since
    /// the benchmarks pass theirs to Track. Its mode states the same 640 by 480 size as the
    /// rendered frames.
    /// </summary>
    private sealed class NoSource : IFrameSource
    {
        public string Description => "none";
        public VideoMode Mode => new(CameraPixelFormat.Rgb24, 640, 480, 30f);
        public bool Open(out string? error) { error = null; return true; }
        public void Close() { }
        public Mat? Read(double time) => null;
        public void Dispose() { }
    }
}
