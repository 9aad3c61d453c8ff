/*
 * Runs the content tool's build command: it finds the sources, loads the bundles given by --with,
 * builds the sources one after another and reports the outcome. Problems found before building,
 * such as a malformed source or a refused bundle, end the command with an exception. A build that
 * returns a failed result does not stop the others; it is listed on the error writer and makes the
 * exit code 1. One ContentBuilder serves the whole run, so dependencies are added before the first
 * build.
 */
using Ostrel.Content.Commands;
using Ostrel.Platform.Bundles;
using Spectre.Console;

namespace Ostrel.Content.Build;

/// <summary>
/// Turns content source folders into bundle files (and a package's tracker dataset), checking every scene and
/// template against the engine's and the app's component types.
/// </summary>
public sealed class BuildCommand : IContentCommand
{
    public string Name => "build";
    public string Usage => "[--source DIR] [--out DIR] [--with BUNDLE|DIR]";
    public string Summary => "builds bundles from content sources (default: content/ into out/content/, in packages/, experiences/ and dependencies/); "
        + "--with loads bundles built before whose assets the sources use";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["source", "out", "with"]);
        string sourcePath = options.Optional("source") ?? "content";
        string outFolder = options.Optional("out") ?? Path.Combine("out", "content");

        IReadOnlyList<BundleSource> sources;
        try { sources = ContentBuilder.FindSources([sourcePath]); }
        catch (SourceFormatException e) { throw new CommandFailedException(e.Message, e); }

        using var builder = new ContentBuilder(outFolder);
        // AddDependency returns null when it accepts a bundle and otherwise the reason, and the
        // first refusal ends the command. This must come before the builds, whose sources may use
        // these assets.
        if (options.Optional("with") is { } with)
            foreach (var bundle in BundlesAt(with))
                if (builder.AddDependency(bundle) is { } refused)
                    throw new CommandFailedException($"{bundle}: {refused}");

        var console = ToolConsole.For(output);
        var results = new List<BuildResult>();
        ToolConsole.WithProgress(console, withSpeed: false, addTask =>
        {
            foreach (var s in sources)
            {
                // The task can be null, hence the checks below; the build then runs without a
                // progress display.
                var task = addTask($"{s.Name} ({Describe(s.Kind)})", 1);
                task?.StartTask();
                // The result is kept whether or not the build succeeded, so the loop goes on and
                // failures are sorted out afterwards. The callback passes on the fraction, where 1
                // is done.
                results.Add(builder.Build(s, (fraction, _) => { if (task is not null) task.Value = fraction; }));
                if (task is not null) task.Value = 1;
                task?.StopTask();
            }
        });

        var built = results.Where(r => r.Succeeded).ToArray();
        if (built.Length > 0)
        {
            var table = new Table().AddColumns("bundle", "kind", "file", "size", "scenes", "assets");
            // Names and paths are escaped because Spectre.Console reads square brackets as markup.
            // BundlePath is used as non-null, which is why only succeeded results get here.
            foreach (var r in built)
                table.AddRow(Markup.Escape(r.Name), Describe(r.Kind), Markup.Escape(Path.GetRelativePath(builder.OutFolder, r.BundlePath!)),
                    $"{r.Bytes / 1024.0:0.0} KiB", r.Scenes.ToString(), r.Assets.ToString());
            console.Write(table);
            foreach (var r in built.Where(r => r.DatasetPath is not null))
                console.MarkupLineInterpolated($"tracker dataset {Path.GetRelativePath(builder.OutFolder, r.DatasetPath!)} with its .dat");
        }
        // The bundles that were built have been listed above, even if others failed. With 2
        // failures in 5 sources the user sees three rows, two error lines, a summary and exit code
        // 1.
        var failed = results.Where(r => !r.Succeeded).ToArray();
        foreach (var r in failed) error.WriteLine($"ostrel-content build: {r.Source}: {r.Error}");
        if (failed.Length > 0)
        {
            error.WriteLine($"ostrel-content build: {failed.Length} of {results.Count} bundle(s) failed");
            return 1;
        }
        // Reached only when nothing failed, so the count of results is the count built. The
        // interpolated call escapes the inserted values itself, so none are escaped by hand.
        console.MarkupLineInterpolated($"[green]built {results.Count} bundle(s)[/] into {Shown(builder.OutFolder)}");
        return 0;
    }

    /// <summary>A bundle file, or every bundle under a folder (dependencies first, as they are built).</summary>
    private static IEnumerable<string> BundlesAt(string path)
    {
        if (File.Exists(path)) return [path];
        if (!Directory.Exists(path)) throw new CommandFailedException($"--with {path}: no such file or folder");
        // Paths with a dependencies folder get key 0 and come first: dependencies/z.bundle is
        // loaded before packages/a.bundle under the same folder. Ordinal order within each group
        // does not depend on the file system or the culture.
        return Directory.EnumerateFiles(path, "*.bundle", SearchOption.AllDirectories)
            .OrderBy(p => p.Contains($"{Path.DirectorySeparatorChar}dependencies{Path.DirectorySeparatorChar}") ? 0 : 1)
            .ThenBy(p => p, StringComparer.Ordinal);
    }

    private static string Shown(string path) => Path.GetRelativePath(Environment.CurrentDirectory, path);

    /// <summary>
    /// None is given the plain word "bundle" instead of being passed to KindText.
    /// </summary>
    private static string Describe(ContentBundleKind kind) => kind == ContentBundleKind.None ? "bundle" : BundleIndex.KindText(kind);
}
