using System.IO.Compression;
using System.Runtime.CompilerServices;
using OpenCvSharp;
using Ostrel.Content.Build;
using Ostrel.Desk;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Features;
using Ostrel.Vision.Tracking;
using Ostrel.Vision.Truth;

namespace Ostrel.Vision.Tests;

/// <summary>
/// The repository's target packages built once by the content tool (datasets with their features), their print
/// images, and the default desk with every print on it, for all the camera tracker tests.
/// </summary>
public sealed class BuiltTargets : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-vision-tests-" + Guid.NewGuid().ToString("N"));

    public BuiltTargets()
    {
        var sources = ContentBuilder.FindSources([RepositoryContent()]).Where(s => s.Kind == ContentBundleKind.Package).ToArray();
        using (var builder = new ContentBuilder(Path.Combine(_root, "out")))
        {
            var results = sources.Select(s => builder.Build(s)).ToArray();
            foreach (var r in results) Assert.True(r.Succeeded, r.Error);
            DatasetPaths = results.Select(r => r.DatasetPath!).ToArray();
        }
        var images = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var sizes = new List<(string, System.Numerics.Vector2)>();
        var models = new List<TargetModel>();
        foreach (var xml in DatasetPaths)
        {
            var file = TrackerDatasetFile.ParseXml(File.ReadAllText(xml));
            var features = DatasetFeatures.Load(Path.ChangeExtension(xml, ".dat"), file.Targets.Select(t => (t.Name, t.Image)).ToArray());
            var grey = DatasetFeatures.LoadImages(Path.ChangeExtension(xml, ".dat"), file.Targets.Select(t => t.Image).ToArray());
            models.AddRange(features.Select((f, i) => new TargetModel(f, file.Targets[i].Size, grey[i])));
            using var dat = ZipFile.OpenRead(Path.ChangeExtension(xml, ".dat"));
            foreach (var t in file.Targets)
            {
                using var s = dat.GetEntry(t.Image)!.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                images[t.Name] = m.ToArray();
                sizes.Add((t.Name, t.Size));
            }
        }
        Pngs = images;
        Models = models;
        Desk = DeskModel.Layout(sizes);
    }

    public string Root => _root;
    public IReadOnlyList<string> DatasetPaths { get; }
    public IReadOnlyDictionary<string, byte[]> Pngs { get; }
    /// <summary>Every print of every package, laid out as the viewer's default desk.</summary>
    public DeskModel Desk { get; }
    /// <summary>Every target's features as the datasets hold them, with its size.</summary>
    public IReadOnlyList<TargetModel> Models { get; }

    /// <summary>A frame's work over every target, with fresh trackables: cheap, so that cases can run side by side.</summary>
    public CameraTracking Tracking(VisionTrackerSettings? settings = null)
    {
        settings ??= VisionTrackerSettings.Default;
        var tracking = new CameraTracking(settings);
        tracking.SetTracks(Models.Select(m => new TargetTrack(new Trackable(m.Name, m.Size), m, settings)).ToArray());
        return tracking;
    }

    public DeskFrameRenderer Renderer(DeskModel? desk = null, int width = 640, int height = 480) =>
        new(desk ?? Desk, Pngs.ToDictionary(kv => kv.Key, kv => Cv2.ImDecode(kv.Value, ImreadModes.Color)), width, height);

    /// <summary>A camera tracker over the given frames with every built dataset loaded and active.</summary>
    public VisionTracker Tracker(Sources.IFrameSource source, VisionTrackerSettings? settings = null)
    {
        var tracker = new VisionTracker(source, settings);
        Assert.True(tracker.Initialize(out string? error), error);
        foreach (var path in DatasetPaths)
        {
            var d = tracker.ObjectTracker.CreateDataSet();
            Assert.True(d.Load(path), d.LoadError);
            Assert.True(tracker.ObjectTracker.ActivateDataSet(d));
        }
        tracker.ObjectTracker.Start();
        return tracker;
    }

    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class BuiltTargetsCollection : ICollectionFixture<BuiltTargets>
{
    public const string Name = "built targets";
}
