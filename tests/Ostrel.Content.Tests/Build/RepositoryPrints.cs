/*
 * Builds the repository's packages in the constructor and unpacks each print's PNG from the
 * datasets, so that the print tests share one build. The measures are computed from those unpacked
 * bytes and so describe what was shipped in the dataset. The output folder lives until Dispose,
 * because tests reopen the bundles and datasets by path.
 */
using Ostrel.Content.Build;

namespace Ostrel.Content.Tests.Build;

/// <summary>The repository's packages built once for all the print tests: their results and every print's PNG.</summary>
public sealed class RepositoryPrints : IDisposable
{
    private readonly SourceFolder _folder = new();

    public RepositoryPrints()
    {
        var sources = ContentBuilder.FindSources([SourceFolder.RepositoryContent()]);
        Packages = sources.Where(s => s.Kind == Ostrel.Platform.Bundles.ContentBundleKind.Package).ToArray();
        using var builder = new ContentBuilder(_folder.Out);
        Results = Packages.Select(p => builder.Build(p)).ToArray();
        // A failed build stops the fixture here with its own error, before the dataset paths are
        // used below.
        foreach (var r in Results) Assert.True(r.Succeeded, r.Error);
        var pngs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var r in Results)
        {
            // The pictures are in a zip archive beside the dataset file, with the same name but
            // the extension .dat.
            using var dat = System.IO.Compression.ZipFile.OpenRead(Path.ChangeExtension(r.DatasetPath!, ".dat"));
            foreach (var e in dat.Entries.Where(e => e.Name.EndsWith(".png", StringComparison.Ordinal))) // beside them, the features
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                pngs[Path.GetFileNameWithoutExtension(e.Name)] = m.ToArray();
            }
        }
        Pngs = pngs;
        Measures = Pngs.AsParallel().ToDictionary(kv => kv.Key, kv => PrintMeasures.Of(kv.Value));
    }

    public IReadOnlyList<BundleSource> Packages { get; }
    public IReadOnlyList<BuildResult> Results { get; }
    /// <summary>Every print's PNG as the datasets hold it, by target name.</summary>
    public IReadOnlyDictionary<string, byte[]> Pngs { get; }
    public IReadOnlyDictionary<string, PrintMeasures> Measures { get; }

    public void Dispose() => _folder.Dispose();
}
