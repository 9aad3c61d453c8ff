/*
 * Reads a cloud's recorded events, computes the figures once, and uses them for the plots, the
 * page and the closing summary line. The plots are written before the page, because the page
 * refers to them by the names that writing them returns.
 */
using Ostrel.Content.Commands;

namespace Ostrel.Content.Report;

/// <summary>Writes an analytics report of a cloud: four PNG plots and one HTML page that shows them with their figures.</summary>
public sealed class ReportCommand : IContentCommand
{
    public string Name => "report";
    public string Usage => "--cloud DIR --out DIR";
    public string Summary => "writes an analytics report (PNG plots and index.html) from the events recorded in a cloud folder";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandArgs.Parse(args, ["cloud", "out"]);
        var cloudDir = options.Required("cloud");
        var outDir = options.Required("out");
        // Checked before the events are read, so a wrong path fails early. A folder that does not
        // exist yet is fine, as it is created below.
        if (File.Exists(outDir)) throw new CommandFailedException($"--out {outDir} is a file, not a folder");

        var events = RecordedEvents.Read(cloudDir);
        // Having no events counts as success, and the output folder is not even created. Stopping
        // here also keeps the page from showing First and Last, which are unset without events.
        if (events.Count == 0)
        {
            output.WriteLine($"report: the cloud in {cloudDir} has recorded no analytics events; no report written");
            return 0;
        }

        var figures = AnalyticsFigures.Of(events);
        try
        {
            Directory.CreateDirectory(outDir);
            var plots = ReportPlots.WriteAll(figures, outDir);
            // The full path is shown so that the page names the same cloud wherever the command
            // was run from.
            File.WriteAllText(Path.Combine(outDir, ReportPage.FileName), ReportPage.Html(figures, Path.GetFullPath(cloudDir), plots));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandFailedException($"the report cannot be written to {outDir}: {e.Message}", e);
        }
        output.WriteLine($"report: {figures.Events} events from {figures.Devices} device{(figures.Devices == 1 ? "" : "s")} in " +
            $"{figures.Runs.Count} run{(figures.Runs.Count == 1 ? "" : "s")}: {figures.Experiences.Count} experiences, " +
            $"{figures.Warnings} warnings, {figures.Errors} errors");
        output.WriteLine($"report: written to {Path.Combine(outDir, ReportPage.FileName)}");
        return 0;
    }
}
