/*
 * Measures how long an already downloaded experience takes to appear, against plainly reading and
 * decoding the same bundle file. Setup builds the bundles from the repository's content, lays out
 * the device folder and store as a download would, and creates the target with its handler.
 * DownloadedToShown asks the handler for the experience and steps frames until its state is Shown;
 * TakeOff then removes it, so each iteration starts from an unloaded bundle. Time inside the
 * engine moves only through Step, while the stopwatches read real time.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Ostrel.App;
using Ostrel.App.Data;
using Ostrel.App.Experiences;
using Ostrel.Content.Build;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;
using SharpGLTF.Schema2;
using StbImageSharp;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;

namespace Ostrel.Bench;

/// <summary>
/// From a finished download to the experience on its print: the sample orrery's bundle on the device (1.1 MiB,
/// a 1024 × 512 texture among its assets), its target's handler told to fetch it, frames stepped back to back
/// until the experience is shown (bundle read and decoded, its scene loaded, the content on the target). The
/// peer reads the same bundle's files and decodes its textures and meshes with the same libraries (StbImageSharp,
/// SharpGLTF) on one thread. The longest frame of each load is kept: the main thread may not be held up by it for
/// more than a frame (16 ms).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 30, invocationCount: 1)]
public class ExperienceLoadBenchmarks
{
    /// <summary>
    /// One name serves as the content source, the bundle's file name, the manifest entry and the
    /// pool key, so these must stay equal.
    /// </summary>
    private const string Experience = "orrery";

    private string _root = null!;
    private string _bundle = null!;
    private Engine _engine = null!;
    private ManualClock _clock = null!;
    private ExperienceTrackableEventHandler _handler = null!;
    private readonly List<double> _longestFrames = new();
    private readonly RecordingLogSink _log = new();

    /// <summary>
    /// The compiler fills in this source file's path, so the content folder is found wherever the
    /// benchmark process runs, as long as the source tree is still at that place.
    /// </summary>
    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("ostrel-bench-experience-").FullName;
        string built = Path.Combine(_root, "built");
        // Only the dependencies and the orrery are built, and any build error stops the run.
        using (var builder = new ContentBuilder(built))
            foreach (var source in ContentBuilder.FindSources([RepositoryContent()]).Where(s => s.Kind == ContentBundleKind.Dependency || s.Name == Experience))
                if (builder.Build(source).Error is { } error) throw new InvalidOperationException(error);

        _clock = new ManualClock();
        _engine = new Engine(_clock);
        // Kept for the exception in DownloadedToShown, which quotes the last log lines.
        _engine.Log.AddSink(_log);
        RenderingSceneValues.Register(_engine);
        AppTypes.Register(_engine);
        string data = Path.Combine(_root, "data");
        _engine.Device.PersistentDataPath = data;
        Directory.CreateDirectory(Path.Combine(data, "experiences"));
        _bundle = Path.Combine(data, "experiences", Experience + ".bundle");
        File.Copy(Path.Combine(built, "experiences", Experience + ".bundle"), _bundle);
        // The shared bundle is loaded once here, so its cost is not part of any measured load.
        if (_engine.Bundles.Load(Path.Combine(built, "dependencies", "shared.bundle")) is null)
            throw new InvalidOperationException("the shared bundle did not load");

        // As the finished download leaves the store: the manifest's version on the device, clean.
        _engine.MakeCurrent();
        var store = PersistanceSingleton.Init(data);
        // Doubled braces are literal in a format string: the result is five nested objects,
        // android, experiences, Featured and orrery, with version 1 at the innermost.
        store.SetManifest(string.Format(CultureInfo.InvariantCulture,
            "{{\"android\":{{\"experiences\":{{\"Featured\":{{\"{0}\":{{\"version\":1,\"size\":1.1}}}}}}}}}}", Experience));
        // The local version equals the manifest's, and the size is in MiB: 1,153,434 bytes would
        // give about 1.1.
        store.local_files.experiences.Add(Experience, 1, new FileInfo(_bundle).Length / 1048576f);

        _engine.Scenes.CreateScene("main");
        var target = _engine.CreateObject("city_museum");
        var container = _engine.CreateObject("experience_container", target);
        _handler = target.AddComponent<ExperienceTrackableEventHandler>(h =>
        {
            h.experience_name = Experience;
            h.experience_container = container;
        });
        Step();
        // One frame must be enough for the manifest to reach experience_data; otherwise the loads
        // would be measured from a wrong starting state.
        if (store.experience_data?.experiences[Experience] != 1) throw new InvalidOperationException("the manifest was not applied");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The list stays empty when only the baseline ran, and there is then no median to take.
        if (_longestFrames.Count > 0)
        {
            // Warm-up loads are in the list too, since the benchmark method itself adds to it. For
            // an even count this takes the upper of the two middle values: index 17 of 34.
            var sorted = _longestFrames.Order().ToArray();
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "// longest frame of a load over {0} loads: median {1:F2} ms, max {2:F2} ms", sorted.Length, sorted[sorted.Length / 2], sorted[^1]));
        }
        _engine.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>Takes the shown experience off again: back to the pool, then dropped with its bundle and scene.</summary>
    [IterationCleanup(Target = nameof(DownloadedToShown))]
    public void TakeOff()
    {
        // The object goes back to the pool and the handler lets go of it before the pool drops it.
        // If nothing was shown, only the drop is done.
        var pool = ExperiencePoolSingleton.Of(_engine);
        if (_handler.active_experience is { } shown)
        {
            pool.ReturnObject(shown.SceneObject, Experience);
            _handler.active_experience = null;
        }
        pool.RemoveObject(Experience);
        for (int i = 0; i < 5; i++) Step();
        // A bundle still loaded would let the next iteration skip the reading and decoding it is
        // meant to time.
        if (_engine.Bundles.Find(Experience) is not null) throw new InvalidOperationException("the orrery stayed loaded");
    }

    [Benchmark]
    public int DownloadedToShown()
    {
        double longest = 0;
        var frame = new Stopwatch();
        var total = Stopwatch.StartNew();
        // The request counts towards the benchmark's time but not towards the longest frame, which
        // covers Step alone.
        _handler.GetExperience();
        int frames = 0;
        while (_handler.State != ExperienceTrackableEventHandler.LifecycleState.Shown)
        {
            frames++;
            // The limit is 30 seconds of real time, as the engine's own clock says nothing about
            // how long the loading takes.
            if (total.Elapsed.TotalSeconds > 30)
                throw new InvalidOperationException("the orrery was never shown: " + string.Join(" | ", _log.Entries.TakeLast(5).Select(e => e.Line)));
            frame.Restart();
            Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }
        // Reached only by a load that ended in Shown, as a timeout throws first.
        _longestFrames.Add(longest);
        return frames;
    }

    [Benchmark(Baseline = true)]
    public long ReadAndDecodeTheSameFiles()
    {
        long decoded = 0;
        using var zip = ZipFile.OpenRead(_bundle);
        foreach (var entry in zip.Entries)
        {
            using var s = entry.Open();
            // entry.Length is the uncompressed size, and ReadExactly throws if the entry yields
            // fewer bytes.
            var bytes = new byte[entry.Length];
            s.ReadExactly(bytes);
            if (entry.FullName.EndsWith(".png", StringComparison.Ordinal))
                decoded += ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha).Data.Length;
            else if (entry.FullName.EndsWith(".glb", StringComparison.Ordinal))
                decoded += Triangles(ModelRoot.ReadGLB(new MemoryStream(bytes, writable: false)));
            else
                decoded += bytes.Length;
        }
        return decoded;
    }

    /// <summary>
    /// Returns vertices plus triangles, not triangles alone: a quad of 4 vertices and 2 triangles
    /// adds 6. Each primitive must have positions, while normals and texture coordinates may be
    /// missing and are read without being counted.
    /// </summary>
    private static long Triangles(ModelRoot model)
    {
        long n = 0;
        foreach (var mesh in model.LogicalMeshes)
            foreach (var prim in mesh.Primitives)
            {
                n += prim.GetVertexAccessor("POSITION").AsVector3Array().Count;
                _ = prim.GetVertexAccessor("NORMAL")?.AsVector3Array().Count;
                _ = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Count;
                n += prim.GetTriangleIndices().Count();
            }
        return n;
    }

    private void Step()
    {
        // The clock moves first, so that the step finds a sixtieth of a second gone by.
        _clock.Advance(1.0 / 60);
        _engine.Step();
    }
}
