using System.IO.Compression;
using Ostrel.App;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Vision.Features;

namespace Ostrel.Content.Build;

/// <summary>What building one source gave.</summary>
public sealed record BuildResult(string Source, string Name, ContentBundleKind Kind, string? BundlePath, string? DatasetPath,
    long Bytes, int Scenes, int Assets, string? Error)
{
    public bool Succeeded => Error is null;
}

/// <summary>
/// Builds content sources into bundle files under an output folder (packages/, experiences/, dependencies/,
/// as on the device). Every bundle is proven by loading it into an engine that knows the engine's and the app's
/// component types, the same load the app does; dependency bundles stay loaded there, so that the bundles
/// built after them may use their assets.
/// </summary>
public sealed class ContentBuilder : IDisposable
{
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public ContentBuilder(string outFolder)
    {
        OutFolder = Path.GetFullPath(outFolder);
        Engine = new Engine(new ManualClock());
        AppTypes.Register(Engine);
        RenderingSceneValues.Register(Engine);
    }

    public string OutFolder { get; }

    /// <summary>The engine the bundles are proven in.</summary>
    public Engine Engine { get; }

    public static string KindFolder(ContentBundleKind kind) => kind switch
    {
        ContentBundleKind.Package => "packages",
        ContentBundleKind.Experience => "experiences",
        ContentBundleKind.Dependency => "dependencies",
        _ => "",
    };

    /// <summary>
    /// The source folders under the given paths: a folder with bundle.json is one; any other folder is searched
    /// for them. Dependencies come first, then packages, then experiences.
    /// </summary>
    public static IReadOnlyList<BundleSource> FindSources(IEnumerable<string> paths)
    {
        var found = new List<BundleSource>();
        foreach (var p in paths)
        {
            if (!Directory.Exists(p)) throw new SourceFormatException($"{p}: no such folder");
            Collect(Path.GetFullPath(p), 0);
        }
        if (found.Count == 0) throw new SourceFormatException($"no content sources (folders with {BundleSource.DescriptionFile}) under {string.Join(", ", paths)}");
        var twice = found.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null) throw new SourceFormatException($"two sources are named \"{twice.Key}\": {string.Join(" and ", twice.Select(s => s.Folder))}");
        return found.OrderBy(s => s.Kind switch { ContentBundleKind.Dependency => 0, ContentBundleKind.Package => 1, ContentBundleKind.Experience => 2, _ => 3 })
            .ThenBy(s => s.Folder, StringComparer.Ordinal).ToArray();

        void Collect(string folder, int depth)
        {
            if (BundleSource.IsSource(folder)) { found.Add(BundleSource.Read(folder)); return; }
            if (depth >= 4) return;
            foreach (var sub in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
                if (!Path.GetFileName(sub).StartsWith('.')) Collect(sub, depth + 1);
        }
    }

    /// <summary>Loads an already built bundle whose assets the sources may use.</summary>
    public string? AddDependency(string bundlePath)
    {
        Engine.Bundles.Load(bundlePath, out var error);
        return error;
    }

    /// <summary>Builds one source; <paramref name="progress"/> hears 0..1 and what is being done.</summary>
    public BuildResult Build(BundleSource source, Action<float, string>? progress = null)
    {
        progress ??= (_, _) => { };
        string folder = Path.Combine(OutFolder, KindFolder(source.Kind));
        string bundlePath = Path.Combine(folder, source.Name + ".bundle");
        string temp = Path.Combine(folder, $".{source.Name}.bundle.{Environment.ProcessId}.tmp");
        BuildResult Failed(string error) =>
            new(source.Folder, source.Name, source.Kind, null, null, 0, source.Index.Scenes.Count, source.Entries.Count, error);

        try
        {
            Directory.CreateDirectory(folder);
            int steps = source.Entries.Count + source.Targets.Count + 2;
            int done = 0;

            using (var zip = new ZipArchive(File.Create(temp), ZipArchiveMode.Create))
            {
                Add(zip, BundleIndex.EntryName, System.Text.Encoding.UTF8.GetBytes(source.Index.ToJson()));
                foreach (var entry in source.Entries)
                {
                    progress((float)done++ / steps, entry.Path);
                    Add(zip, entry.Path, Make(entry.SourceFile, entry.Make));
                }
            }

            progress((float)done++ / steps, "checking");
            var bundle = Engine.Bundles.Load(temp, out var error);
            if (bundle is null) return Failed(error ?? "not valid");
            int assets = bundle.AssetNames.Count;
            if (source.Kind != ContentBundleKind.Dependency) bundle.Unload(true);
            File.Move(temp, bundlePath, overwrite: true);

            string? datasetPath = null;
            if (source.Targets.Count > 0)
            {
                // Each print is drawn on its own, so they are drawn side by side; the archive keeps their order.
                progress((float)done / steps, "target images");
                var pngs = new byte[source.Targets.Count][];
                var faults = new Exception?[pngs.Length];
                Parallel.For(0, pngs.Length, i =>
                {
                    try { pngs[i] = Make(source.Targets[i].SourceFile, source.Targets[i].MakePng); }
                    catch (Exception e) { faults[i] = e; }
                });
                if (faults.FirstOrDefault(f => f is not null) is { } fault) // the first in source order, whichever failed first
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(fault);
                done += pngs.Length;
                var images = source.Targets.Select((t, i) => (t.Name + ".png", pngs[i])).ToList();
                datasetPath = Path.Combine(folder, source.Name + ".xml");
                var dataset = new TrackerDatasetFile(source.Targets.Select(t => new ImageTargetEntry(t.Name, t.Size, t.Name + ".png")).ToArray());
                string datPath = Path.ChangeExtension(datasetPath, ".dat");
                using (var dat = File.Create(datPath))
                    TrackerDatasetFile.WriteImages(dat, images);
                progress((float)done / steps, "target features");
                DatasetFeatures.Add(datPath, dataset.Targets); // the camera tracker reads them back, never recomputes
                File.WriteAllText(datasetPath, dataset.ToXml());
                TrackerDatasetFile.Load(datasetPath); // read back as the tracker will
            }
            progress(1f, "done");
            return new BuildResult(source.Folder, source.Name, source.Kind, bundlePath, datasetPath,
                new FileInfo(bundlePath).Length, source.Index.Scenes.Count, assets, null);
        }
        catch (Exception e) when (e is SourceFormatException or BundleFormatException or FeatureFormatException or IOException or UnauthorizedAccessException)
        {
            return Failed(e.Message);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private static byte[] Make(string sourceFile, Func<byte[]> make)
    {
        try { return make(); }
        catch (SourceFormatException) { throw; }
        catch (Exception e) when (e is not IOException) { throw new SourceFormatException($"{sourceFile}: {e.Message}", e); }
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // A fixed time, so that the same sources give the same bytes (and the same MD5).
        var e = zip.CreateEntry(name, CompressionLevel.Optimal);
        e.LastWriteTime = EntryTime;
        using var s = e.Open();
        s.Write(data);
    }

    public void Dispose() => Engine.Dispose();
}
