/*
 * Two public entry points open a publishing cloud, one from a folder and one from a server address
 * and key, and hand it to a shared private method. That method settles the manifest target, draws
 * the progress bars and runs Publisher over the bundles. The entry points own the cloud, dispose
 * it on success and failure alike, and turn the expected exceptions into CommandFailedException.
 * Publishing does not show the result; the caller passes the returned report to Print, as the seed
 * command does.
 */
using System.Globalization;
using Ostrel.Cloud.Core;
using Ostrel.Content.Commands;
using Ostrel.Platform.Cloud;
using Spectre.Console;

namespace Ostrel.Content.Publish;

/// <summary>Runs a publish into a cloud folder or to a server with a progress bar per bundle, then prints what it changed.</summary>
internal static class PublishConsole
{
    /// <summary>Opens the cloud folder, reads the target from it and publishes; cloud and file faults become command failures.</summary>
    public static PublishReport Publish(IAnsiConsole console, string cloudDir, IReadOnlyList<LocalBundle> bundles,
        string appVersion, string? manifestVersion, bool activate, Func<string, string>? groupFor = null)
    {
        try
        {
            using var cloud = new CloudFolder(cloudDir);
            return Publish(console, cloud, bundles, appVersion, manifestVersion, activate, groupFor);
        }
        catch (CloudException e)
        {
            throw new CommandFailedException(e.Message, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Folder publishing also catches SqliteException, because the cloud folder keeps a
            // database that can fail separately from plain file access.
            throw new CommandFailedException($"the cloud folder {cloudDir} cannot be written: {e.Message}", e);
        }
    }

    /// <summary>Publishes to a cloud server with the publisher's key; server and file faults become command failures.</summary>
    public static PublishReport PublishToServer(IAnsiConsole console, Uri server, string key, IReadOnlyList<LocalBundle> bundles,
        string appVersion, string? manifestVersion, bool activate, Func<string, string>? groupFor = null)
    {
        try
        {
            using var cloud = new Ostrel.Cloud.Remote.ServerPublisher(server, key);
            return Publish(console, cloud, bundles, appVersion, manifestVersion, activate, groupFor);
        }
        catch (CloudException e)
        {
            throw new CommandFailedException($"{server}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Publisher reports I/O faults during an upload as CommandFailedException with the
            // file's path, so what arrives here arose elsewhere.
            throw new CommandFailedException(e.Message, e);
        }
    }

    private static PublishReport Publish(IAnsiConsole console, IPublishingCloud cloud, IReadOnlyList<LocalBundle> bundles,
        string appVersion, string? manifestVersion, bool activate, Func<string, string>? groupFor)
    {
        {
            // The remote configuration is read here to settle the target; when activating,
            // Publisher reads it again before it sets anything.
            var target = ManifestTarget.For(appVersion, manifestVersion, cloud.RemoteConfigValues());
            // Filled inside the callback, so the return below relies on WithProgress having run it
            // to the end.
            PublishReport? report = null;
            ToolConsole.WithProgress(console, withSpeed: true, addTask =>
            {
                // The bundles must be distinct, since a repeated key makes ToDictionary throw. A
                // bundle of 0 bytes gets a maximum of 1, so its bar still has a length to fill.
                var tasks = bundles.ToDictionary(b => b, b => addTask($"{b.Name} ({b.TypeText})", Math.Max(1, b.Bytes)));
                var publisher = new Publisher(cloud)
                {
                    Progress = (b, done) =>
                    {
                        // addTask may give null, in which case there is no bar to move and the
                        // upload goes on without one.
                        if (tasks[b] is not { } task) return;
                        // Publisher reports 0 before a bundle's first file, which starts the bar
                        // then and not while earlier bundles are uploading.
                        if (!task.IsStarted) task.StartTask();
                        // The count is a running total over the bundle's files, so it is assigned,
                        // not added.
                        task.Value = done;
                    },
                    GroupFor = groupFor ?? (_ => Publisher.DefaultGroup),
                };
                report = publisher.Publish(bundles, target, activate);
                // A bundle whose files were already there had nothing to upload.
                foreach (var task in tasks.Values.OfType<ProgressTask>())
                {
                    task.Value = task.MaxValue;
                    task.StopTask();
                }
            });
            return report!;
        }
    }

    public static void Print(IAnsiConsole console, PublishReport report)
    {
        var table = new Table().AddColumns("bundle", "kind", "version", "size", "");
        foreach (var p in report.Bundles)
        {
            // These strings carry markup on purpose, while the bundle name below is escaped so
            // that square brackets in it are not read as a style. Updated implies a previous
            // version, because Publisher picks New when the manifest listed none.
            string state = p.State switch
            {
                PublishState.New => "[green]new[/]",
                PublishState.Updated => $"[green]updated[/] (was {Number(p.PreviousVersion!.Value)})",
                _ => "unchanged",
            };
            table.AddRow(Markup.Escape(p.Bundle.Name), p.Bundle.TypeText, Number(p.Version), $"{Number(p.SizeMiB)} MiB", state);
        }
        console.Write(table);
        foreach (var p in report.Bundles.Where(p => p.State != PublishState.Unchanged))
            foreach (var f in p.Bundle.Files)
                console.MarkupLineInterpolated($"uploaded {p.Bundle.StoragePath(p.Version, f)}");
        var target = report.Target;
        console.MarkupLineInterpolated($"{target.ManifestPath}: {(report.ManifestWritten ? "updated" : "unchanged")}");
        // Holds just the keys this run wrote, so it is empty without activation or when the values
        // were already right.
        foreach (var (key, value) in report.RemoteConfigSet)
            console.MarkupLineInterpolated($"remote configuration {key} = \"{value}\"");
        // A null sub-version means the app version cannot be led to this manifest. Publisher
        // refuses that when activating, so the else branch is reached only by a publish without
        // activation.
        if (target.Subversion is { } sub)
            console.MarkupLineInterpolated($"app version {target.AppVersion} reads {target.ManifestPath} while {target.ManifestSubversionKey} is \"{sub}\"");
        else
            console.MarkupLineInterpolated($"app version {target.AppVersion} reads manifest/v{target.VersionKey} and a sub-version, not {target.ManifestPath}");
    }

    /// <summary>
    /// At most two decimals and no trailing zeros: 2 gives "2", 2.5 gives "2.5" and 1.234 gives
    /// "1.23".
    /// </summary>
    private static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
