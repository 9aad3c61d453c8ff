using System.Globalization;
using Ostrel.Cloud.Core;

namespace Ostrel.Content.Report;

/// <summary>Time spent with one experience, over every device: how often it was seen, for how long, at which frame rate.</summary>
public sealed record ExperienceFigure(string Experience, int Views, double Seconds, double? FrameRate);

/// <summary>The average frame rate while one experience was shown on devices of one class, weighted by the time shown.</summary>
public sealed record FrameRateFigure(string Experience, string DeviceClass, int Views, double Seconds, double FrameRate);

/// <summary>Warnings and errors reported in one span of time.</summary>
public sealed record LogCountFigure(DateTimeOffset From, DateTimeOffset To, int Warnings, int Errors);

/// <summary>When a start-up milestone came, in seconds after its run's start, over the runs that reached it;
/// <paramref name="FromFirstEvent"/> tells, run by run, which are measured from their first event instead (the app
/// did not report its start).</summary>
public sealed record MilestoneFigure(string Milestone, IReadOnlyList<double> Seconds, IReadOnlyList<bool>? FromFirstEvent = null)
{
    public double Median
    {
        get
        {
            var s = Seconds.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
    }
}

/// <summary>
/// The figures of the report, read from the analytics events a cloud recorded. Experience timings come from the
/// "content_timer" events of type "experience"; the device class from the user property "device_class" (events
/// without it count as "unknown"); the start-up milestones from the first events of each run of a device, in seconds
/// after the app's start. The app reports its start only as its first-target timer ("content_timer" of type "start",
/// sent with the first target found, its value the seconds since the start). It sends nothing while it signs in and
/// shows its welcome pages, so a run's first event comes well after its start and is no zero. A run without that
/// timer (it found no target) is measured from its first event.
/// </summary>
public sealed class AnalyticsFigures
{
    public const string UnknownDeviceClass = "unknown";

    /// <summary>A device silent for longer than this has started again.</summary>
    public static readonly TimeSpan RunGap = TimeSpan.FromMinutes(10);

    /// <summary>What a run reaches once, in the order a start goes, with the event that marks it.</summary>
    public static readonly IReadOnlyList<(string Milestone, Func<RecordedEvent, bool> Marks)> Milestones =
    [
        ("offline start", e => e.Name == "offline_mode"),
        ("first download", e => e.Name == "download"),
        ("first package loaded", e => e.Name == "package_initialized"),
        ("tracker started", e => e.Name == "tracker_started"),
        ("first target tracked", e => e.Name == "target_tracked"),
        ("first experience shown", e => e.Name == "experience_loaded"),
    ];

    /// <summary>What a run reports once (its tracker's start, its first-target timer, each package loaded): seeing it
    /// again means the device has started again. Null for the other events.</summary>
    private static string? OncePerRun(RecordedEvent e) => e.Name switch
    {
        "tracker_started" => "tracker",
        "content_timer" when Text(e["timer_type"]) == "start" => "start timer",
        "package_initialized" => "package " + Text(e["name"]),
        _ => null,
    };

    private AnalyticsFigures(IReadOnlyList<RecordedEvent> events)
    {
        Events = events.Count;
        Devices = events.Select(e => e.Device).Distinct().Count();
        if (events.Count > 0) (First, Last) = (events.Min(e => e.Time), events.Max(e => e.Time));
        Runs = SplitRuns(events);
        RunsFromFirstEvent = Runs.Count(r => AppStartOf(r) is null);
        var timings = events.Where(e => e.Name == "content_timer" && Text(e["timer_type"]) == "experience")
            .Select(e => (Event: e, Seconds: Number(e["time_value"]), FrameRate: Number(e["frame_rate_average"])))
            .Where(t => t.Seconds is >= 0 && double.IsFinite(t.Seconds.Value))
            .Select(t => (Experience: Text(t.Event["timer_name"]) ?? "", Class: DeviceClassOf(t.Event), Seconds: t.Seconds!.Value,
                FrameRate: t.FrameRate is { } f && double.IsFinite(f) && f > 0 ? f : (double?)null))
            .ToList();
        Experiences = timings.GroupBy(t => t.Experience)
            .Select(g => new ExperienceFigure(g.Key, g.Count(), g.Sum(t => t.Seconds), WeightedFrameRate(g.Select(t => (t.Seconds, t.FrameRate)))))
            .OrderByDescending(f => f.Seconds).ThenBy(f => f.Experience, StringComparer.Ordinal).ToList();
        FrameRates = timings.Where(t => t.FrameRate is not null).GroupBy(t => (t.Experience, t.Class))
            .Select(g => new FrameRateFigure(g.Key.Experience, g.Key.Class, g.Count(), g.Sum(t => t.Seconds),
                WeightedFrameRate(g.Select(t => (t.Seconds, t.FrameRate)))!.Value))
            .OrderBy(f => f.Experience, StringComparer.Ordinal).ThenBy(f => f.DeviceClass, StringComparer.Ordinal).ToList();
        ExperienceLoads = events.Count(e => e.Name == "experience_loaded");
        Warnings = events.Count(e => e.Name == "warning");
        Errors = events.Count(e => e.Name == "error");
        LogCounts = CountLogs(events);
        StartupMilestones = MilestonesOf(Runs);
        TimeToFirstTarget = events.Where(e => AppStartOf(e) is not null).Select(e => Number(e["time_value"])!.Value).ToList();
    }

    public static AnalyticsFigures Of(IReadOnlyList<RecordedEvent> events) => new(events);

    public int Events { get; }
    public int Devices { get; }
    public DateTimeOffset First { get; }
    public DateTimeOffset Last { get; }
    public IReadOnlyList<IReadOnlyList<RecordedEvent>> Runs { get; }
    /// <summary>Runs whose start the app did not report, so their milestones count from their first event.</summary>
    public int RunsFromFirstEvent { get; }
    public IReadOnlyList<ExperienceFigure> Experiences { get; }
    public IReadOnlyList<FrameRateFigure> FrameRates { get; }
    /// <summary>"experience_loaded" events: an experience shown on a found target, timed or not.</summary>
    public int ExperienceLoads { get; }
    public int Warnings { get; }
    public int Errors { get; }
    public IReadOnlyList<LogCountFigure> LogCounts { get; }
    public IReadOnlyList<MilestoneFigure> StartupMilestones { get; }
    /// <summary>The app's own "start" timer: seconds from its start to the first target it recognised, one per run.</summary>
    public IReadOnlyList<double> TimeToFirstTarget { get; }

    public static string DeviceClassOf(RecordedEvent e) =>
        e.UserProperties.TryGetValue("device_class", out var c) && !string.IsNullOrWhiteSpace(c) ? c : UnknownDeviceClass;

    /// <summary>A first-target timer longer than this is no time a start took (a device's clock set back, say).</summary>
    private static readonly TimeSpan LongestStart = TimeSpan.FromDays(1);

    /// <summary>When the app started, by its first-target timer: the event's time less the seconds it reports.
    /// Null for any other event, or a value that is no time.</summary>
    private static DateTimeOffset? AppStartOf(RecordedEvent e) =>
        e.Name == "content_timer" && Text(e["timer_type"]) == "start" && Number(e["time_value"]) is { } s
        && s >= 0 && s <= LongestStart.TotalSeconds && e.Time - DateTimeOffset.MinValue >= TimeSpan.FromSeconds(s)
            ? e.Time - TimeSpan.FromSeconds(s) : null;

    /// <summary>The run's start as the app reported it, if it did.</summary>
    private static DateTimeOffset? AppStartOf(IReadOnlyList<RecordedEvent> run) =>
        run.Select(AppStartOf).FirstOrDefault(t => t is not null);

    /// <summary>Time-weighted, so a glance does not count as much as a minute; views without a rate are left out.</summary>
    private static double? WeightedFrameRate(IEnumerable<(double Seconds, double? FrameRate)> views)
    {
        var rated = views.Where(v => v.FrameRate is not null).ToList();
        if (rated.Count == 0) return null;
        double time = rated.Sum(v => v.Seconds);
        return time > 0 ? rated.Sum(v => v.Seconds * v.FrameRate!.Value) / time : rated.Average(v => v.FrameRate!.Value);
    }

    private static IReadOnlyList<IReadOnlyList<RecordedEvent>> SplitRuns(IReadOnlyList<RecordedEvent> events)
    {
        var runs = new List<IReadOnlyList<RecordedEvent>>();
        foreach (var device in events.GroupBy(e => e.Device))
        {
            List<RecordedEvent>? run = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // A start the app reported begins a run, even where the events before its first target (the downloads
            // of its start) would otherwise join the run before.
            var starts = device.Select(AppStartOf).OfType<DateTimeOffset>().Order().ToList();
            int crossed = 0;
            foreach (var e in device.OrderBy(e => e.Time).ThenBy(e => e.Seq))
            {
                string? once = OncePerRun(e);
                bool started = false;
                while (crossed < starts.Count && starts[crossed] <= e.Time) (crossed, started) = (crossed + 1, true);
                if (run is null || started || e.Time - run[^1].Time > RunGap || (once is not null && seen.Contains(once)))
                {
                    runs.Add(run = new List<RecordedEvent>());
                    seen.Clear();
                }
                run.Add(e);
                if (once is not null) seen.Add(once);
            }
        }
        return runs.OrderBy(r => r[0].Time).ToList();
    }

    private static IReadOnlyList<MilestoneFigure> MilestonesOf(IReadOnlyList<IReadOnlyList<RecordedEvent>> runs)
    {
        var figures = new List<MilestoneFigure>();
        var starts = runs.Select(r => (Run: r, Reported: AppStartOf(r))).ToList();
        foreach (var (name, marks) in Milestones)
        {
            var hits = starts.Select(s => (Start: s.Reported ?? s.Run[0].Time, FromFirst: s.Reported is null, Hit: s.Run.FirstOrDefault(marks)))
                .Where(r => r.Hit is not null).ToList();
            if (hits.Count > 0)
                figures.Add(new MilestoneFigure(name, hits.Select(h => (h.Hit!.Time - h.Start).TotalSeconds).ToList(), hits.Select(h => h.FromFirst).ToList()));
        }
        return figures;
    }

    /// <summary>About twenty spans over the recorded time, each a round length (seconds, minutes, hours or days).</summary>
    private static IReadOnlyList<LogCountFigure> CountLogs(IReadOnlyList<RecordedEvent> events)
    {
        var logs = events.Where(e => e.Name is "warning" or "error").ToList();
        if (logs.Count == 0) return [];
        var from = logs.Min(e => e.Time);
        var to = logs.Max(e => e.Time);
        var span = SpanFor(to - from);
        long startTicks = from.UtcTicks - from.UtcTicks % span.Ticks;
        var start = new DateTimeOffset(startTicks, TimeSpan.Zero);
        int count = (int)((to.UtcTicks - startTicks) / span.Ticks) + 1;
        var figures = new List<LogCountFigure>(count);
        for (int i = 0; i < count; i++)
        {
            var a = start + span * i;
            var b = a + span;
            figures.Add(new LogCountFigure(a, b, logs.Count(e => e.Name == "warning" && e.Time >= a && e.Time < b),
                logs.Count(e => e.Name == "error" && e.Time >= a && e.Time < b)));
        }
        return figures;
    }

    private static readonly TimeSpan[] RoundSpans =
    [
        TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(30),
        TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(30),
        TimeSpan.FromHours(1), TimeSpan.FromHours(6), TimeSpan.FromDays(1), TimeSpan.FromDays(7),
    ];

    internal static TimeSpan SpanFor(TimeSpan recorded) =>
        RoundSpans.FirstOrDefault(s => recorded / s <= 20, RoundSpans[^1]);

    internal static double? Number(object? value) => value switch
    {
        double d => d,
        long l => l,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => d,
        _ => null,
    };

    internal static string? Text(object? value) => value switch
    {
        null => null,
        string s => s,
        _ => Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}
