using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.Content.Build;
using Ostrel.Content.Commands;
using Ostrel.Content.Publish;
using Ostrel.Desk;

namespace Ostrel.Desktop.Tests.EndToEnd;

[CollectionDefinition(Name)]
public sealed class EndToEndCollection : ICollectionFixture<SampleInstall>
{
    /// <summary>The scenarios share one install and run one after another, each viewer with the machine to itself as far as they go.</summary>
    public const string Name = "end-to-end";
}

/// <summary>
/// What the scenarios share, made as the README's run.sh makes it, with the content tool's own commands: the
/// sample content built, its dependency bundles and target packages shipped beside the viewer (--streaming), a
/// cloud seeded with it, a desk with one print that carries an experience, and the fresh install that the
/// later scenarios start from (run once, by whichever scenario needs it first).
/// </summary>
public sealed class SampleInstall : IDisposable
{
    public const string Print = "city_poster";
    public const string Experience = "orrery";
    /// <summary>The orrery's sun: the shared unlit glow, drawn as it is.</summary>
    public static readonly (int R, int G, int B) SunColour = (0xFF, 0xD7, 0x5E);
    public const int ScreenWidth = 1080, ScreenHeight = 1920;

    /// <summary>The poster lies on the left of the desk; the right is bare wood.</summary>
    public static readonly DeskPrint PosterOnTheDesk = new(Print, new Vector2(0.21f, 0.297f), new Vector2(-0.4f, 0f), 0f);
    /// <summary>High over the bare right half, straight down: no print in view.</summary>
    public static readonly CameraPose OverBareDesk = new(0.4f, 0.45f, 0f, 0f, -90f);
    /// <summary>Held before the poster at a slant, as a person holds a phone over a print.</summary>
    public static readonly CameraPose OverPoster = new(-0.4f, 0.36f, -0.16f, 0f, -65f);

    private readonly Lazy<FreshInstall> _fresh;
    private readonly string? _keep;

    public SampleInstall()
    {
        // A folder named by OSTREL_E2E_KEEP is used and kept, to look at the screenshots afterwards.
        _keep = Environment.GetEnvironmentVariable("OSTREL_E2E_KEEP") is { Length: > 0 } keep ? Path.GetFullPath(keep) : null;
        if (_keep is not null && Directory.Exists(_keep)) Directory.Delete(_keep, recursive: true);
        Root = _keep is not null ? Directory.CreateDirectory(_keep).FullName : Directory.CreateTempSubdirectory("ostrel-e2e-").FullName;
        string built = Path.Combine(Root, "built");
        Tool(new BuildCommand(), "--source", ContentFolder, "--out", built);
        Streaming = Path.Combine(Root, "streaming");
        foreach (var (kind, patterns) in new[] { ("dependencies", new[] { "*.bundle" }), ("packages", new[] { "*.bundle", "*.xml", "*.dat" }) })
        {
            Directory.CreateDirectory(Path.Combine(Streaming, kind));
            foreach (string pattern in patterns)
                foreach (string file in Directory.EnumerateFiles(Path.Combine(built, kind), pattern))
                    File.Copy(file, Path.Combine(Streaming, kind, Path.GetFileName(file)));
        }
        Tool(new BuildInfoCommand(), "--number", "1", "--out", Path.Combine(Streaming, "build_info.dat"));
        SharedBundle = Path.Combine(built, "dependencies", "shared.bundle");
        SeededCloud = Path.Combine(Root, "cloud-seeded");
        Tool(new SeedCommand(), "--cloud", SeededCloud, "--source", ContentFolder);
        DeskFile = Path.Combine(Root, "desk.json");
        File.WriteAllText(DeskFile, DeskDocument.ToJson(new DeskModel(new Vector2(1.6f, 0.9f), [PosterOnTheDesk])));
        _fresh = new Lazy<FreshInstall>(() => FreshInstall.Run(this));
    }

    public string Root { get; }
    public string Streaming { get; }
    public string SeededCloud { get; }
    public string DeskFile { get; }
    /// <summary>The built dependency bundle whose materials the experiences use, for building a changed one.</summary>
    public string SharedBundle { get; }

    /// <summary>The repository's sample content sources.</summary>
    public static string ContentFolder => RepositoryFolder("content");

    /// <summary>The fresh install, walked through by the test runner and then over the poster; run on first use.</summary>
    public FreshInstall Fresh => _fresh.Value;

    /// <summary>The fresh install, for a scenario that starts where it ended: it must have got as far as the orrery.</summary>
    public FreshInstall FreshWithTheOrrery()
    {
        var fresh = Fresh;
        Assert.True(fresh.Result.Exit == 0 && File.Exists(Path.Combine(fresh.Data, "experiences", Experience + ".bundle")),
            "the fresh install this start follows did not get as far as the orrery:\n" + fresh.Result.Story);
        return fresh;
    }

    /// <summary>A copy of a folder of the install (a cloud, a data folder) under a new name, for one scenario to change.</summary>
    public string Copy(string folder, string name)
    {
        string to = Path.Combine(Root, name);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>The viewer's options every scenario takes: this install's shipped content and desk, the stepped
    /// clock, a small window (screenshots keep the screen's full size) and the whole story in the log.</summary>
    public string[] ViewerArgs(string data, string cloud) =>
        ["--data", data, "--cloud", cloud, "--streaming", Streaming, "--desk", DeskFile, "--step", "0.0333", "--scale", "0.25",
            "--log-level", "information"];

    public void Dispose()
    {
        if (_keep is not null) return;
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs one of the content tool's commands as its command line would; what it wrote.</summary>
    public static string Tool(IContentCommand command, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit = command.Run(args, output, error);
        Assert.True(exit == 0, $"ostrel-content {command.Name} {string.Join(' ', args)}: exit {exit}\n{output}{error}");
        return output.ToString();
    }

    private static string RepositoryFolder(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", name));
}
