/*
 * Times one simulated tracker update against the projection arithmetic alone, over the same desk
 * and camera pose. Setup writes a dataset to a temporary folder, loads it into the tracker and
 * steps frames until the prints are tracked, so both benchmarks start from that state.
 * TrackerFrame doubles as the warm-up step and advances the shared clock.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ostrel.Desk;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Tracker;

namespace Ostrel.Bench;

/// <summary>
/// One camera frame of the simulated tracker with 24 prints in view and tracked, against the same frame's bare
/// geometry: the camera's view and the projection of the 24 prints' corners to pixels.
/// </summary>
[MemoryDiagnoser]
public class TrackerFrameBenchmarks
{
    public const int Prints = 24;
    // A 1 × 1 PNG: the tracker never looks at the pixels.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    private SimulatedTracker _tracker = null!;
    private string _folder = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        // One list feeds the desk, the XML and the image archive, so the names card01 to card24
        // agree in all three.
        var sizes = Enumerable.Range(1, Prints).Select(i => ($"card{i:00}", new Vector2(0.15f, 0.1f))).ToList();
        var desk = DeskModel.Layout(sizes, columns: 6);
        _folder = Directory.CreateTempSubdirectory("tracker-bench-").FullName;
        string xml = Path.Combine(_folder, "cards.xml");
        File.WriteAllText(xml, new TrackerDatasetFile(sizes.Select(s => new ImageTargetEntry(s.Item1, s.Item2, s.Item1 + ".png")).ToList()).ToXml());
        // The using block closes the archive before Load runs, so it is complete on disk by then.
        using (var dat = File.Create(Path.Combine(_folder, "cards.dat")))
            TrackerDatasetFile.WriteImages(dat, sizes.Select(s => (s.Item1 + ".png", Png)));

        _tracker = new SimulatedTracker(desk);
        _tracker.Initialize(out _);
        _tracker.StartCamera();
        var dataSet = _tracker.ObjectTracker.CreateDataSet();
        if (!dataSet.Load(xml) || !_tracker.ObjectTracker.ActivateDataSet(dataSet) || !_tracker.ObjectTracker.Start())
            throw new InvalidOperationException("the bench's dataset did not load");
        _tracker.Camera.Pose = new CameraPose(0f, 1.0f, 0f, 0f, -90f);
        // Ten frames, a third of a simulated second, let the statuses settle; the check after them
        // stops a run that would measure fewer tracked prints.
        for (int i = 0; i < 10; i++) TrackerFrame();
        if (_tracker.Tracks.Any(t => t.Status != TrackableStatus.TRACKED))
            throw new InvalidOperationException("not every print is tracked");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public float Project24Quads()
    {
        var view = _tracker.Camera.View();
        Span<Vector3> corners = stackalloc Vector3[4];
        float sum = 0f;
        var prints = _tracker.Desk.Prints;
        for (int i = 0; i < prints.Count; i++)
        {
            prints[i].Corners(corners);
            for (int k = 0; k < 4; k++)
            {
                var p = view.ToPixels(view.ToCamera(corners[k]));
                // Summing and returning all 96 projected corners (24 × 4) keeps the JIT from
                // dropping the projection as unused work.
                sum += p.X + p.Y;
            }
        }
        return sum;
    }

    [Benchmark]
    public long TrackerFrame()
    {
        _time += 1.0 / 30;
        _tracker.Update(_time);
        return _tracker.CameraFrames;
    }
}
