using Ostrel.Platform;
using Spectre.Console;

namespace Ostrel.Content.Build;

/// <summary>
/// <c>build [source...] [--out folder] [--with bundle...]</c>: turns content source folders into bundle files
/// (and a package's tracker dataset), checking every scene and template against the component types.
/// </summary>
public static class BuildCommand
{
    public const string Name = "build";
    public const string Usage = "build [source...] [--out folder] [--with bundle]...";

    public const string Help = """
        build [source...] [--out folder] [--with bundle]...
          source   a content source folder (with bundle.json), or a folder holding such folders (default: content)
          --out    where the bundles go, in packages/, experiences/ and dependencies/ (default: out/content)
          --with   a bundle built before whose assets the sources may use (may be given more than once)
        """;

    public static int Run(string[] args) => Run(args, AnsiConsole.Console);

    public static int Run(string[] args, IAnsiConsole console)
    {
        var sources = new List<string>();
        var with = new List<string>();
        string outFolder = Path.Combine("out", "content");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outFolder = args[++i]; break;
                case "--with" when i + 1 < args.Length: with.Add(args[++i]); break;
                case "-h" or "--help":
                    console.WriteLine(Help);
                    return 0;
                default:
                    if (args[i].StartsWith('-'))
                    {
                        console.MarkupLineInterpolated($"[red]unknown option {args[i]}[/]");
                        console.WriteLine(Help);
                        return 2;
                    }
                    sources.Add(args[i]);
                    break;
            }
        }
        if (sources.Count == 0) sources.Add("content");

        IReadOnlyList<BundleSource> found;
        try { found = ContentBuilder.FindSources(sources); }
        catch (SourceFormatException e)
        {
            console.MarkupLineInterpolated($"[red]error:[/] {e.Message}");
            return 1;
        }

        using var builder = new ContentBuilder(outFolder);
        foreach (var w in with)
        {
            if (builder.AddDependency(w) is { } error)
            {
                console.MarkupLineInterpolated($"[red]error:[/] {w}: {error}");
                return 1;
            }
        }

        var results = new List<BuildResult>();
        console.Progress()
            .AutoClear(false)
            .Columns(new TaskDescriptionColumn { Alignment = Justify.Left }, new ProgressBarColumn(), new PercentageColumn(), new SpinnerColumn())
            .Start(ctx =>
            {
                var tasks = found.ToDictionary(s => s, s => ctx.AddTask(Markup.Escape($"{s.Name} ({Describe(s.Kind)})"), autoStart: false, maxValue: 1));
                foreach (var source in found)
                {
                    var task = tasks[source];
                    task.StartTask();
                    var result = builder.Build(source, (fraction, _) => task.Value = fraction);
                    task.Value = 1;
                    task.StopTask();
                    results.Add(result);
                }
            });

        var table = new Table().AddColumns("bundle", "kind", "file", "size", "scenes", "assets");
        foreach (var r in results.Where(r => r.Succeeded))
            table.AddRow(Markup.Escape(r.Name), Describe(r.Kind), Markup.Escape(Path.GetRelativePath(Environment.CurrentDirectory, r.BundlePath!)),
                $"{r.Bytes / 1024.0:0.0} KiB", r.Scenes.ToString(), r.Assets.ToString());
        if (table.Rows.Count > 0) console.Write(table);
        foreach (var r in results.Where(r => r.DatasetPath is not null))
            console.MarkupLineInterpolated($"dataset [green]{Path.GetRelativePath(Environment.CurrentDirectory, r.DatasetPath!)}[/] and .dat");

        var failed = results.Where(r => !r.Succeeded).ToArray();
        foreach (var r in failed)
            console.MarkupLineInterpolated($"[red]error:[/] {r.Source}: {r.Error}");
        if (failed.Length == 0) console.MarkupLineInterpolated($"[green]built {results.Count} bundle(s)[/] into {builder.OutFolder}");
        else console.MarkupLineInterpolated($"[red]{failed.Length} of {results.Count} bundle(s) failed[/]");
        return failed.Length == 0 ? 0 : 1;
    }

    private static string Describe(ContentBundleKind kind) => kind == ContentBundleKind.None ? "bundle" : BundleIndex.KindText(kind);
}
