/*
 * Builds four ScottPlot charts from the analytics figures and saves them as PNG files. WriteAll
 * asks one method per chart for a Plot and hands it to Save, which renders and disposes it. Each
 * of those methods starts from New and returns early through Empty when its list has no entries,
 * so the code after that check may rely on a first element and a maximum. The charts with names on
 * the left share one rule for rows: item i of n sits at height n - 1 - i, for the bars as well as
 * for the ticks of NamesLeft.
 */
using ScottPlot;

namespace Ostrel.Content.Report;

/// <summary>Draws the report's plots as PNG files; a plot without figures says so in its middle.</summary>
public static class ReportPlots
{
    /// <summary>
    /// Size of the PNG files in pixels. The page's style caps images at the same 960 px, so a
    /// change here needs one there too.
    /// </summary>
    public const int Width = 960;
    public const int Height = 540;

    public const string ExperienceTimeFile = "experience_time.png";
    public const string FrameRateFile = "frame_rate.png";
    public const string WarningsErrorsFile = "warnings_errors.png";
    public const string StartupFile = "startup_milestones.png";

    /// <summary>The report's face; where it is missing the plotting library takes the nearest it finds.</summary>
    public const string FontName = "DejaVu Sans";

    private static readonly Color Teal = Color.FromHex("#2EC4B6");
    private static readonly Color Amber = Color.FromHex("#FFB703");
    private static readonly Color Red = Color.FromHex("#D1495B");
    private static readonly Color Ink = Color.FromHex("#0F1B2D");
    /// <summary>
    /// Bar colours for the device classes, taken in turn: with six entries, a seventh class gets
    /// the first colour again.
    /// </summary>
    private static readonly Color[] Classes = [Teal, Amber, Color.FromHex("#3D5A80"), Red, Color.FromHex("#8E7DBE"), Color.FromHex("#6A994E")];

    /// <summary>Writes the four plots into the folder; returns their file names in the order the page shows them.</summary>
    public static IReadOnlyList<string> WriteAll(AnalyticsFigures figures, string folder)
    {
        Save(ExperienceTime(figures), Path.Combine(folder, ExperienceTimeFile));
        Save(FrameRate(figures), Path.Combine(folder, FrameRateFile));
        Save(WarningsErrors(figures), Path.Combine(folder, WarningsErrorsFile));
        Save(Startup(figures), Path.Combine(folder, StartupFile));
        // ReportPage picks the plots by index, so this order must stay in step with the sections
        // of the page.
        return [ExperienceTimeFile, FrameRateFile, WarningsErrorsFile, StartupFile];
    }

    private static void Save(Plot plot, string path)
    {
        // Takes over the plot and disposes it even when saving throws; the caller must not use it
        // afterwards.
        using (plot) plot.SavePng(path, Width, Height);
    }

    private static Plot New(string title)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title);
        plot.Axes.Title.Label.FontSize = 20;
        return plot;
    }

    /// <summary>
    /// Turns a fresh plot into a message. The title is made visible after the frame is removed, so
    /// the image still tells which plot it is, and the limits of -1 to 1 put the text at (0, 0) in
    /// the middle.
    /// </summary>
    private static Plot Empty(Plot plot, string why)
    {
        plot.Axes.Frameless();
        plot.Axes.Title.IsVisible = true;
        plot.HideGrid();
        var text = plot.Add.Text(why, 0, 0);
        text.LabelAlignment = Alignment.MiddleCenter;
        text.LabelFontSize = 22;
        text.LabelFontColor = Ink.WithAlpha(0.6);
        plot.Axes.SetLimits(-1, 1, -1, 1);
        return plot;
    }

    /// <summary>Names along the left, longest time on top.</summary>
    private static void NamesLeft(Plot plot, IReadOnlyList<string> names)
    {
        // Three names get the heights 2, 1 and 0, since the axis grows upwards. Nothing is sorted
        // here: the first name given ends on top, and the bars must use the same formula or they
        // stand beside the wrong name.
        var ticks = names.Select((n, i) => new Tick(names.Count - 1 - i, n)).ToArray();
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(ticks);
        plot.Axes.Left.MajorTickStyle.Length = 0;
        // The callers add their bars before this and fix the X range after it, so that range has
        // the last word over these margins.
        plot.Axes.Margins(left: 0, bottom: 0.05);
        plot.Grid.YAxisStyle.IsVisible = false;
    }

    internal static Plot ExperienceTime(AnalyticsFigures f)
    {
        var plot = New("Time per experience");
        if (f.Experiences.Count == 0) return Empty(plot, "No experience timings recorded");
        var names = f.Experiences.Select(e => e.Experience).ToList();
        // The bar's length stays in seconds even where its label changes unit: 300 seconds and one
        // view draw a bar to 300 labelled "5.0 min · 1 view".
        var bars = f.Experiences.Select((e, i) => new Bar
        {
            Position = names.Count - 1 - i,
            Value = e.Seconds,
            FillColor = Teal,
            LineWidth = 0,
            Label = $"{Seconds(e.Seconds)} · {e.Views} view{(e.Views == 1 ? "" : "s")}",
            Orientation = Orientation.Horizontal,
        }).ToList();
        var series = plot.Add.Bars(bars);
        series.Horizontal = true;
        series.ValueLabelStyle.FontSize = 14;
        NamesLeft(plot, names);
        plot.Axes.Bottom.Label.Text = "seconds shown (all devices)";
        // A quarter of extra width leaves room for the label behind the longest bar: 100 s gives
        // an axis to 125. The floor of 1 keeps the range from collapsing when all times are zero.
        plot.Axes.SetLimitsX(0, Math.Max(1, f.Experiences.Max(e => e.Seconds)) * 1.25);
        return plot;
    }

    internal static Plot FrameRate(AnalyticsFigures f)
    {
        var plot = New("Average frame rate per experience and device class");
        if (f.FrameRates.Count == 0) return Empty(plot, "No frame rates recorded with an experience");
        // An experience has a row for each device class it was seen on, so names are made
        // distinct, in order of first appearance.
        var names = f.FrameRates.Select(r => r.Experience).Distinct().ToList();
        // The ordinal sort ties colour and legend order to the class names and not to the order of
        // the rows.
        var classes = f.FrameRates.Select(r => r.DeviceClass).Distinct().Order(StringComparer.Ordinal).ToList();
        // The classes share 0.8 of a row's height, which leaves a gap of 0.2 to the next
        // experience.
        double slot = 0.8 / classes.Count;
        for (int c = 0; c < classes.Count; c++)
        {
            var color = Classes[c % Classes.Length];
            // Bars are stacked downwards from 0.4 above the row's centre. With two classes the
            // slot is 0.4, so they sit at +0.2 and -0.2, each 0.36 thick; a single class lands on
            // the centre. A class without a rate for an experience leaves its slot empty. ToList
            // has to run inside the loop, because the lambdas capture c, which changes with the
            // next pass.
            var bars = f.FrameRates.Where(r => r.DeviceClass == classes[c]).Select(r => new Bar
            {
                Position = names.Count - 1 - names.IndexOf(r.Experience) + 0.4 - slot * (c + 0.5),
                Value = r.FrameRate,
                Size = slot * 0.9,
                FillColor = color,
                LineWidth = 0,
                Label = r.FrameRate.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture),
                Orientation = Orientation.Horizontal,
            }).ToList();
            var series = plot.Add.Bars(bars);
            series.Horizontal = true;
            series.ValueLabelStyle.FontSize = 13;
            series.LegendText = classes[c];
        }
        NamesLeft(plot, names);
        plot.Axes.Bottom.Label.Text = "frames per second, weighted by the time shown";
        // The axis reaches at least 36, so low rates still look low: a best of 20 fps does not
        // fill the plot, while 60 gives an axis to 72.
        plot.Axes.SetLimitsX(0, Math.Max(30, f.FrameRates.Max(r => r.FrameRate)) * 1.2);
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    internal static Plot WarningsErrors(AnalyticsFigures f)
    {
        var plot = New("Warnings and errors over time");
        if (f.LogCounts.Count == 0) return Empty(plot, "No warnings or errors recorded");
        // In days, the unit of the OADate values on the time axis. The first interval sets the
        // width for all bars, which counts on intervals of equal length.
        double width = (f.LogCounts[0].To - f.LogCounts[0].From).TotalDays;
        // Within an interval the warnings cover 0.1 to 0.5 of its width and the errors 0.5 to 0.9.
        // The pair touches in the middle and keeps 0.2 of a width from its neighbours.
        var warnings = f.LogCounts.Select(c => new Bar
        {
            Position = c.From.UtcDateTime.ToOADate() + width * 0.3,
            Value = c.Warnings,
            Size = width * 0.4,
            FillColor = Amber,
            LineWidth = 0,
        }).ToList();
        var errors = f.LogCounts.Select(c => new Bar
        {
            Position = c.From.UtcDateTime.ToOADate() + width * 0.7,
            Value = c.Errors,
            Size = width * 0.4,
            FillColor = Red,
            LineWidth = 0,
        }).ToList();
        // The totals in the legend come from the figures themselves and are not summed from the
        // bars.
        plot.Add.Bars(warnings).LegendText = $"warnings ({f.Warnings})";
        plot.Add.Bars(errors).LegendText = $"errors ({f.Errors})";
        // Dates as the page writes them: a month and a day are easily taken for each other.
        string format = width < 1.0 / 24 / 60 ? "HH:mm:ss" : width < 1 ? "HH:mm" : "";
        // The label follows the interval: under a minute it shows seconds, under a day hours and
        // minutes, each with the date on a second line, and from a day on the date alone.
        // Five-minute intervals thus read "14:05" above the date.
        if (plot.Axes.DateTimeTicksBottom().TickGenerator is ScottPlot.TickGenerators.DateTimeAutomatic ticks)
            ticks.LabelFormatter = t => format.Length == 0
                ? t.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)
                : t.ToString(format, System.Globalization.CultureInfo.InvariantCulture) + "\n" + t.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        plot.Axes.Bottom.Label.Text = $"time (UTC), {Span(f.LogCounts[0].To - f.LogCounts[0].From)} per pair of bars";
        plot.Axes.Left.Label.Text = "events";
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        // Half an interval of space on either side. The range runs from the first entry's start to
        // the last one's end, so the entries must be in time order.
        plot.Axes.SetLimits(f.LogCounts[0].From.UtcDateTime.ToOADate() - width / 2, f.LogCounts[^1].To.UtcDateTime.ToOADate() + width / 2,
            0, Math.Max(1, f.LogCounts.Max(c => Math.Max(c.Warnings, c.Errors))) * 1.15);
        plot.ShowLegend(Edge.Right);
        return plot;
    }

    internal static Plot Startup(AnalyticsFigures f)
    {
        var plot = New("Start-up milestones");
        if (f.StartupMilestones.Count == 0) return Empty(plot, "No start-up milestones recorded");
        var names = f.StartupMilestones.Select(m => m.Milestone).ToList();
        var bars = f.StartupMilestones.Select((m, i) => new Bar
        {
            Position = names.Count - 1 - i,
            Value = m.Median,
            FillColor = Teal.WithAlpha(0.55),
            LineWidth = 0,
            Orientation = Orientation.Horizontal,
        }).ToList();
        plot.Add.Bars(bars).Horizontal = true;
        // Flattens the milestones into one point per run, at the height of its milestone's bar.
        // FromFirstEvent runs parallel to Seconds and is read with the same index j; where it is
        // null, the runs count as measured from the app's start.
        var runs = f.StartupMilestones.SelectMany((m, i) => m.Seconds.Select((s, j) =>
            (X: s, Y: (double)(names.Count - 1 - i), FromFirst: m.FromFirstEvent?[j] ?? false))).ToList();
        // Runs that did not report the app's start are measured from a later zero: open dots set them apart.
        foreach (var fromFirst in new[] { false, true })
        {
            // One series per kind of run gives one legend entry for each; a kind without runs is
            // skipped and so stays out of the legend.
            var these = runs.Where(r => r.FromFirst == fromFirst).ToList();
            if (these.Count == 0) continue;
            var dots = plot.Add.ScatterPoints(these.Select(r => r.X).ToArray(), these.Select(r => r.Y).ToArray(), Ink);
            dots.MarkerSize = 7;
            dots.MarkerShape = fromFirst ? MarkerShape.OpenCircle : MarkerShape.FilledCircle;
            dots.LegendText = fromFirst ? "one run without a first-target timer, from its first event" : "one run";
        }
        // The figures stand in a column right of every run, where no dot can cover them.
        double slowest = Math.Max(1, f.StartupMilestones.Max(m => m.Seconds.Max()));
        // With a slowest run of 10 s the texts begin at 10.4 and the axis ends at 14.5, which
        // leaves them the space between.
        for (int i = 0; i < f.StartupMilestones.Count; i++)
        {
            var m = f.StartupMilestones[i];
            var label = plot.Add.Text($"{Seconds(m.Median)} median, {m.Seconds.Count} run{(m.Seconds.Count == 1 ? "" : "s")}", slowest * 1.04, names.Count - 1 - i);
            label.LabelAlignment = Alignment.MiddleLeft;
            label.LabelFontSize = 14;
            label.LabelFontColor = Ink;
        }
        NamesLeft(plot, names);
        plot.Axes.Bottom.Label.Text = "seconds after the app's start";
        plot.Axes.SetLimitsX(0, slowest * 1.45);
        plot.ShowLegend(Edge.Bottom);
        return plot;
    }

    /// <summary>
    /// Also formats the times in the page's tables, so plots and page agree. Below 120 it stays in
    /// seconds: 119.5 gives "119.5 s", 120 gives "2.0 min". Minutes are the largest unit, so two
    /// hours read "120.0 min".
    /// </summary>
    internal static string Seconds(double s) => s < 120
        ? s.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s"
        : (s / 60).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " min";

    /// <summary>
    /// Takes the largest unit that fits at least once and rounds to a whole number of it: 15
    /// minutes give "15 min", six hours "6 h".
    /// </summary>
    private static string Span(TimeSpan s) =>
        s.TotalDays >= 1 ? $"{s.TotalDays:0} d" : s.TotalHours >= 1 ? $"{s.TotalHours:0} h" : s.TotalMinutes >= 1 ? $"{s.TotalMinutes:0} min" : $"{s.TotalSeconds:0} s";
}
