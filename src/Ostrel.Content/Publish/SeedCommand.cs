using Ostrel.Content.Build;
using Ostrel.Content.Commands;
using Spectre.Console;

namespace Ostrel.Content.Publish;

/// <summary>
/// Builds the sample content and publishes it into a cloud folder, so that a viewer on that cloud has
/// something to show: the manifest an app version reads, with its menu, and the remote configuration that
/// leads the app there. The same sources give the same bytes, so seeding again changes nothing.
/// </summary>
public sealed class SeedCommand : IContentCommand
{
    /// <summary>The sample menu: one group with every sample experience, the orrery first.</summary>
    public static readonly IReadOnlyList<(string Group, string Experience)> Menu =
    [
        ("Featured", "orrery"),
        ("Featured", "lighthouse"),
        ("Featured", "windmill"),
        ("Featured", "deepwater"),
        ("Featured", "museum"),
    ];

    public string Name => "seed";
    public string Usage => "--cloud DIR [--app-version V] [--source DIR] [--if-empty]";
    public string Summary => "builds the sample content (--source, default content/) and publishes it into a cloud folder for app version V "
        + "(default: the viewer's), with its menu and the remote configuration that leads the app to it; "
        + "--if-empty leaves a cloud that already holds a manifest as it is";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["cloud", "app-version", "source"], ["if-empty"]);
        var cloudDir = options.Required("cloud");
        var appVersion = options.Optional("app-version") ?? ManifestTarget.ViewerAppVersion;
        var source = options.Optional("source") ?? "content";

        IReadOnlyList<BundleSource> sources;
        try { sources = ContentBuilder.FindSources([source]); }
        catch (SourceFormatException e) { throw new CommandFailedException(e.Message, e); }

        var console = ToolConsole.For(output);
        if (options.Flag("if-empty") && HoldsAManifest(cloudDir))
        {
            console.MarkupLineInterpolated($"{cloudDir} already holds a manifest: not seeded");
            return 0;
        }
        // Built apart from out/, so that only the sample content is published, never what else was built there.
        var built = Directory.CreateTempSubdirectory("ostrel-seed-");
        try
        {
            Build(console, sources, built.FullName);
            var bundles = LocalBundle.Scan(built.FullName)
                .OrderBy(b => LocalBundle.Order.ToList().IndexOf(b.Type))
                .ThenBy(b => MenuPlace(b.Name))
                .ToArray();
            var report = PublishConsole.Publish(console, cloudDir, bundles, appVersion, manifestVersion: null, activate: true,
                name => Menu.FirstOrDefault(m => m.Experience == name).Group ?? Publisher.DefaultGroup);
            PublishConsole.Print(console, report);
            console.MarkupLineInterpolated($"seeded {cloudDir} with the sample content for app version {appVersion}");
        }
        finally
        {
            try { built.Delete(recursive: true); }
            catch (IOException) { }
        }
        return 0;
    }

    /// <summary>Whether a cloud folder holds any manifest; asking does not create a cloud where there is none.</summary>
    private static bool HoldsAManifest(string cloudDir)
    {
        if (!File.Exists(Path.Combine(cloudDir, "cloud.db"))) return false;
        try
        {
            using var cloud = new Ostrel.Cloud.Core.CloudFolder(cloudDir);
            return cloud.ReadJson("manifest") is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Ostrel.Platform.Cloud.CloudException)
        {
            throw new CommandFailedException($"the cloud in {cloudDir} cannot be read: {e.Message}", e);
        }
    }

    private static int MenuPlace(string name)
    {
        for (int i = 0; i < Menu.Count; i++) if (Menu[i].Experience == name) return i;
        return Menu.Count;
    }

    private static void Build(IAnsiConsole console, IReadOnlyList<BundleSource> sources, string outFolder)
    {
        using var builder = new ContentBuilder(outFolder);
        var results = new List<BuildResult>();
        ToolConsole.WithProgress(console, withSpeed: false, addTask =>
        {
            foreach (var s in sources)
            {
                var task = addTask($"build {s.Name}", 1);
                task?.StartTask();
                var result = builder.Build(s, (fraction, _) => { if (task is not null) task.Value = fraction; });
                results.Add(result);
                if (task is not null && result.Succeeded) task.Value = 1;
                task?.StopTask();
            }
        });
        var failed = results.Where(r => !r.Succeeded).ToArray();
        if (failed.Length > 0)
            throw new CommandFailedException(string.Join("; ", failed.Select(r => $"{r.Source}: {r.Error}")) + "; nothing was published");
    }
}
