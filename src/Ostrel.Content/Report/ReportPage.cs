/*
 * Turns the analytics figures into one HTML string; nothing is written to disk here. Html appends
 * the sections from top to bottom to a single StringBuilder, and the private helpers append to
 * that same builder, so the order of calls is the order on the page. Table cells reach Cells ready
 * for HTML, which is why device-supplied names go through E at the call, while Row and Image
 * encode the names, file names and alt texts they are given. Numbers and times are formatted with
 * the invariant culture, so the server's locale does not change the page.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Ostrel.Content.Report;

/// <summary>The report's one HTML page: the figures in short tables and the plots beside them. Names come from
/// devices, so every text is encoded.</summary>
public static class ReportPage
{
    public const string FileName = "index.html";

    /// <summary>
    /// The plots are taken by position: 0 time per experience, 1 frame rates, 2 warnings and
    /// errors, 3 start-up milestones. That is the order ReportPlots.WriteAll returns, and a list
    /// with fewer than four names throws.
    /// </summary>
    public static string Html(AnalyticsFigures f, string cloud, IReadOnlyList<string> plots)
    {
        var b = new StringBuilder();
        // A raw string without interpolation, so the braces of the CSS stand as they are. The
        // blank line before the closing quotes gives the heading its line break.
        b.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <title>Ostrel analytics report</title>
            <style>
            body { font-family: "DejaVu Sans", sans-serif; color: #0F1B2D; margin: 2em auto; max-width: 1000px; padding: 0 1em; }
            h1 { margin-bottom: 0.2em; } .from { color: #5C6B80; margin-top: 0; }
            table { border-collapse: collapse; margin: 0.6em 0 1.4em; }
            th, td { padding: 0.25em 0.9em; border-bottom: 1px solid #D8DEE8; text-align: left; }
            td.n { text-align: right; font-variant-numeric: tabular-nums; }
            img { width: 100%; max-width: 960px; border: 1px solid #D8DEE8; }
            .note { color: #5C6B80; font-size: 0.9em; }
            </style>
            </head>
            <body>
            <h1>Analytics report</h1>

            """);
        b.Append("<p class=\"from\">").Append(E(cloud)).Append(", ")
            .Append(E(Time(f.First))).Append(" to ").Append(E(Time(f.Last))).Append(" (UTC)</p>\n");

        b.Append("<h2>In figures</h2>\n<table id=\"summary\">\n");
        Row(b, "events", N(f.Events));
        Row(b, "devices", N(f.Devices));
        Row(b, "runs", N(f.Runs.Count));
        Row(b, "experience loads", N(f.ExperienceLoads));
        Row(b, "experiences timed", N(f.Experiences.Count));
        Row(b, "time with experiences", ReportPlots.Seconds(f.Experiences.Sum(e => e.Seconds)));
        Row(b, "warnings", N(f.Warnings));
        Row(b, "errors", N(f.Errors));
        // Without any first-target time the row is left out. The median is borrowed from a
        // nameless MilestoneFigure, so it is worked out just as in the milestone table.
        if (f.TimeToFirstTarget.Count > 0)
            Row(b, "first target found after (median)", ReportPlots.Seconds(new MilestoneFigure("", f.TimeToFirstTarget).Median));
        b.Append("</table>\n");

        b.Append("<h2>Time per experience</h2>\n");
        if (f.Experiences.Count == 0) b.Append("<p>No experience timings recorded.</p>\n");
        else
        {
            b.Append("<table id=\"experiences\">\n<tr><th>experience</th><th>views</th><th>time shown</th><th>frame rate</th></tr>\n");
            // An experience can have a time but no frame rate; a null rate shows as a dash and not
            // as 0.0 fps.
            foreach (var e in f.Experiences)
                Cells(b, E(e.Experience), N(e.Views), ReportPlots.Seconds(e.Seconds), e.FrameRate is { } r ? Fps(r) : "–");
            b.Append("</table>\n");
        }
        // The image stands outside the condition: without timings the plot is still written and
        // says so itself.
        Image(b, plots[0], "Time per experience");

        b.Append("<h2>Frame rate per experience and device class</h2>\n");
        if (f.FrameRates.Count == 0) b.Append("<p>No frame rates recorded with an experience.</p>\n");
        else
        {
            b.Append("<table id=\"frame-rates\">\n<tr><th>experience</th><th>device class</th><th>views</th><th>time shown</th><th>frame rate</th></tr>\n");
            // Two name cells here, so the count 2 is passed and only the last three cells are
            // right-aligned.
            foreach (var r in f.FrameRates)
                Cells(b, 2, E(r.Experience), E(r.DeviceClass), N(r.Views), ReportPlots.Seconds(r.Seconds), Fps(r.FrameRate));
            b.Append("</table>\n");
        }
        b.Append("<p class=\"note\">The device class is the user property <code>device_class</code> of the events; events without it count as ")
            .Append(AnalyticsFigures.UnknownDeviceClass).Append(". Frame rates are weighted by the time each experience was shown.</p>\n");
        Image(b, plots[1], "Average frame rate per experience and device class");

        b.Append("<h2>Warnings and errors over time</h2>\n");
        Image(b, plots[2], "Warnings and errors over time");

        b.Append("<h2>Start-up milestones</h2>\n");
        if (f.StartupMilestones.Count == 0) b.Append("<p>No start-up milestones recorded.</p>\n");
        else
        {
            b.Append("<table id=\"milestones\">\n<tr><th>milestone</th><th>runs</th><th>median</th><th>fastest</th><th>slowest</th></tr>\n");
            // Min and Max throw on an empty list, so a milestone must hold at least one run's
            // time.
            foreach (var m in f.StartupMilestones)
                Cells(b, E(m.Milestone), N(m.Seconds.Count), ReportPlots.Seconds(m.Median), ReportPlots.Seconds(m.Seconds.Min()), ReportPlots.Seconds(m.Seconds.Max()));
            b.Append("</table>\n");
        }
        b.Append("<p class=\"note\">Seconds after the app's start, which the app reports with the first target it finds (its first-target timer)");
        // The clause appears only when such runs exist, and its grammar follows the count: 1 gives
        // "1 run … is measured from its", 3 gives "3 runs … are measured from their".
        if (f.RunsFromFirstEvent > 0)
            b.Append("; ").Append(N(f.RunsFromFirstEvent)).Append(f.RunsFromFirstEvent == 1 ? " run" : " runs")
                .Append(" without a first-target timer ").Append(f.RunsFromFirstEvent == 1 ? "is" : "are")
                .Append(" measured from ").Append(f.RunsFromFirstEvent == 1 ? "its" : "their").Append(" first event, which comes later");
        // The gap is read from AnalyticsFigures.RunGap, so the sentence follows a change of that
        // value.
        b.Append(". A run is one device's events until the app starts again, the device is silent for ")
            .Append(AnalyticsFigures.RunGap.TotalMinutes.ToString(CultureInfo.InvariantCulture))
            .Append(" minutes, or it reports its tracker's start, its first-target timer or a package's loading a second time.</p>\n");
        Image(b, plots[3], "Start-up milestones");

        b.Append("</body>\n</html>\n");
        return b.ToString();
    }

    /// <summary>
    /// Only the name is encoded; the value goes in as it is and must already be fit for HTML, as
    /// the formatted figures are.
    /// </summary>
    private static void Row(StringBuilder b, string name, string value) =>
        b.Append("<tr><th>").Append(E(name)).Append("</th><td class=\"n\">").Append(value).Append("</td></tr>\n");

    /// <summary>The first cell is a name, the others are figures.</summary>
    private static void Cells(StringBuilder b, params string[] cells) => Cells(b, 1, cells);

    /// <summary>The first cells are names (left-aligned), the others figures.</summary>
    private static void Cells(StringBuilder b, int names, params string[] cells)
    {
        b.Append("<tr>");
        // With names = 2 and five cells, cells 0 and 1 are plain and 2 to 4 get class "n". Cells
        // are not encoded here.
        for (int i = 0; i < cells.Length; i++) b.Append(i < names ? "<td>" : "<td class=\"n\">").Append(cells[i]).Append("</td>");
        b.Append("</tr>\n");
    }

    /// <summary>
    /// The file name is a relative address, so the page finds its plots only when they lie in the
    /// same folder.
    /// </summary>
    private static void Image(StringBuilder b, string file, string alt) =>
        b.Append("<p><img src=\"").Append(E(file)).Append("\" alt=\"").Append(E(alt)).Append("\"></p>\n");

    private static string E(string s) => WebUtility.HtmlEncode(s);
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
    private static string Fps(double r) => r.ToString("0.0", CultureInfo.InvariantCulture) + " fps";
    /// <summary>
    /// Converts to UTC before formatting: 01:30 at +02:00 is written as 23:30 of the day before.
    /// </summary>
    private static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}
