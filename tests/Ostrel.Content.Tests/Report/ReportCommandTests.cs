/*
 * Checks the report command, which turns the analytics events in a cloud folder into an HTML page
 * and four plots. OnDevice opens an EmbeddedCloud per device on the shared cloud folder, with a
 * clock the test sets, so that events get exact times; the tests then run the command and compare
 * the page with figures worked out by hand. Milestones are timed within a run, from the app's
 * start if a first-target timer reveals it and otherwise from the run's first event. The remaining
 * tests cover missing data and unusable folders.
 */
using Ostrel.Cloud;
using Ostrel.Cloud.Core;
using Ostrel.Content.Report;
using Ostrel.Platform.Cloud;
using StbImageSharp;

namespace Ostrel.Content.Tests.Report;

public sealed class ReportCommandTests : IDisposable
{
    private static readonly DateTimeOffset T0 = new(2026, 12, 1, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The constructor makes this folder alone. The cloud and report folders inside it stay absent
    /// until something creates them, which the failure tests rely on.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-report-tests", Guid.NewGuid().ToString("N"));
    private string Cloud => Path.Combine(_root, "cloud");
    private string Out => Path.Combine(_root, "report");

    public ReportCommandTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Tool(params string[] args) => ContentTool.Run(args);

    /// <summary>Event times are what the clock says when each is logged.</summary>
    private sealed class SetClock : TimeProvider
    {
        /// <summary>
        /// A plain field that Device changes before each event; the cloud reads it through
        /// GetUtcNow.
        /// </summary>
        public DateTimeOffset Now = T0;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private sealed class Device(EmbeddedCloud cloud, SetClock clock)
    {
        /// <summary>
        /// The seconds count from T0, not from the previous event, and the clock has to be set
        /// before the event is logged.
        /// </summary>
        public void At(double seconds, string name, params AnalyticsParameter[] parameters)
        {
            clock.Now = T0.AddSeconds(seconds);
            cloud.Analytics.LogEvent(name, parameters);
        }

        /// <summary>
        /// A timer is logged when it ends, so the time minus the value is when it began: one logged
        /// at 220 with a value of 20 began at 200. Without a frame rate the parameter is left out,
        /// not sent as zero.
        /// </summary>
        public void Timer(double seconds, string type, string name, double value, double? fps = null) =>
            At(seconds, "content_timer", fps is { } f
                ? [new("timer_type", type), new("timer_name", name), new("time_value", value), new("frame_rate_average", f)]
                : [new("timer_type", type), new("timer_name", name), new("time_value", value)]);
    }

    /// <summary>
    /// The name serves as the device's local folder and, with "u-" before it, as its user id, so
    /// two names make two devices on one cloud. A null class leaves the user property unset. The
    /// events are logged after the user is set, and the flush comes before the cloud is closed, so
    /// that the command finds them in the folder.
    /// </summary>
    private async Task OnDevice(string name, string? deviceClass, Action<Device> events)
    {
        var clock = new SetClock();
        using var cloud = new EmbeddedCloud(Path.Combine(_root, name), Cloud, new EmbeddedCloudOptions { Time = clock });
        cloud.Analytics.SetUserId("u-" + name);
        if (deviceClass is not null) cloud.Analytics.SetUserProperty("device_class", deviceClass);
        events(new Device(cloud, clock));
        await cloud.FlushAnalyticsAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>A phone that runs twice and a tablet that runs once; an experience name with markup in it.</summary>
    private async Task RecordFixture()
    {
        // The phone logs 12 events here and the tablet 7, which gives the 19 in the summary line.
        // The start timer at 5 with a value of 5 puts the start of the phone's first run at 0.
        await OnDevice("phone", "phone", d =>
        {
            d.At(0, "download", new("speed", 120.0), new("file_name", "city.bundle"), new("file_size", 0.5));
            d.At(2, "package_initialized", new AnalyticsParameter("name", "pkg_city"));
            d.At(3, "tracker_started");
            d.Timer(5, "start", "start", 5.0, 30);
            d.At(5, "target_tracked", new AnalyticsParameter("name", "city_poster"));
            d.At(5, "experience_loaded", new AnalyticsParameter("name", "exp_city"));
            d.Timer(15, "experience", "exp_city", 10.0, 30);
            d.At(16, "warning", new("log_name", "ExperienceTimer"), new("object_name", "Timer"), new("print_summery", "late"));
            d.At(20, "experience_loaded", new AnalyticsParameter("name", "exp_<park>"));
            d.Timer(26, "experience", "exp_<park>", 6.0, 20);
            // The next start, two minutes later: the package loads again.
            d.At(120, "package_initialized", new AnalyticsParameter("name", "pkg_city"));
            d.At(122, "tracker_started");
        });
        // The tablet has no start timer, so its run counts from its first event at 60: tracker
        // after 4 seconds, target after 6.
        await OnDevice("tablet", "tablet", d =>
        {
            d.At(60, "package_initialized", new AnalyticsParameter("name", "pkg_city"));
            d.At(64, "tracker_started");
            d.At(66, "target_tracked", new AnalyticsParameter("name", "city_poster"));
            d.At(66, "experience_loaded", new AnalyticsParameter("name", "exp_city"));
            d.Timer(86, "experience", "exp_city", 20.0, 60);
            d.At(87, "error", new("log_name", "LoadPackage"), new("object_name", "Packages"), new("print_summery", "gone"));
            d.At(88, "error", new("log_name", "LoadPackage"), new("object_name", "Packages"), new("print_summery", "gone"));
        });
    }

    /// <summary>A table row's cells as the page writes them: names first, then right-aligned figures.</summary>
    private static string Cells(int names, params string[] cells) =>
        string.Concat(cells.Select((c, i) => (i < names ? "<td>" : "<td class=\"n\">") + c + "</td>"));

    /// <summary>
    /// The usual row has one name followed by figures; rows split by device class have two names
    /// and call Cells directly.
    /// </summary>
    private static string Cell(params string[] cells) => Cells(1, cells);

    [Fact]
    public async Task Report_FromRecordedEvents_PageHoldsTheFiguresAndShowsFourPlots()
    {
        await RecordFixture();

        var (code, output, error) = Tool("report", "--cloud", Cloud, "--out", Out);

        // Comparing the error text together with the code shows what went wrong when the command
        // fails.
        Assert.Equal((0, ""), (code, error));
        Assert.Contains("report: 19 events from 2 devices in 3 runs: 2 experiences, 1 warnings, 2 errors", output);
        var html = File.ReadAllText(Path.Combine(Out, "index.html"));
        // exp_city: 10 s at 30 fps and 20 s at 60 fps.
        Assert.Contains(Cell("exp_city", "2", "30.0 s", "50.0 fps"), html);
        // The name must appear escaped, or the browser would take <park> for a tag.
        Assert.Contains(Cell("exp_&lt;park&gt;", "1", "6.0 s", "20.0 fps"), html);
        Assert.DoesNotContain("exp_<park>", html);
        Assert.Contains(Cells(2, "exp_city", "phone", "1", "10.0 s", "30.0 fps"), html);
        Assert.Contains(Cells(2, "exp_city", "tablet", "1", "20.0 s", "60.0 fps"), html);
        // The figures are the number of runs, the median, the shortest and the longest. The
        // tracker started 3, 2 and 4 seconds into the three runs, so the median is 3.0.
        Assert.Contains(Cell("tracker started", "3", "3.0 s", "2.0 s", "4.0 s"), html);
        // Two runs found a target, after 5 and 6 seconds; the median of an even count is the mean
        // of the middle two, 5.5.
        Assert.Contains(Cell("first target tracked", "2", "5.5 s", "5.0 s", "6.0 s"), html);
        Assert.Contains(Cell("first package loaded", "3", "0.0 s", "0.0 s", "2.0 s"), html);
        // This figure comes from the start timers, not from the events, so the phone's single
        // timer of 5 seconds decides it and the tablet has no part.
        Assert.Contains("<tr><th>first target found after (median)</th><td class=\"n\">5.0 s</td></tr>", html);
        Assert.Contains("<tr><th>errors</th><td class=\"n\">2</td></tr>", html);
        Assert.Contains("<tr><th>experience loads</th><td class=\"n\">3</td></tr>", html);
        foreach (var png in new[] { ReportPlots.ExperienceTimeFile, ReportPlots.FrameRateFile, ReportPlots.WarningsErrorsFile, ReportPlots.StartupFile })
        {
            Assert.Contains($"<img src=\"{png}\"", html);
            var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Out, png)), ColorComponents.RedGreenBlue);
            Assert.Equal((ReportPlots.Width, ReportPlots.Height), (image.Width, image.Height));
        }
        // The minimum is far above what stray pixels could reach but does not fix the exact size
        // of the bars.
        Assert.True(Pixels(ReportPlots.ExperienceTimeFile, 0x2E, 0xC4, 0xB6) > 5000, "the experience bars are drawn");
        Assert.True(Pixels(ReportPlots.WarningsErrorsFile, 0xD1, 0x49, 0x5B) > 100, "the error bars are drawn");
    }

    [Fact]
    public async Task Report_RunsStartLongBeforeTheirFirstEvent_MilestonesCountFromTheAppsStart()
    {
        // The app records nothing while it signs in and shows its welcome pages: its start shows only in the
        // first-target timer. The phone starts at 0 and again at 200, within the silence that ends a run.
        await OnDevice("phone", "phone", d =>
        {
            // The first event comes 14 seconds after the start. Were the run counted from this
            // event, the first download would show as 0.
            d.At(14, "download", new("speed", 50.0), new("file_name", "city.bundle"), new("file_size", 2.4));
            d.At(38, "package_initialized", new AnalyticsParameter("name", "city"));
            d.At(38.2, "tracker_started");
            // 38.4 seconds logged at 38.4 puts the start at 0, and that moves the earlier
            // milestones of the run as well.
            d.Timer(38.4, "start", "start", 38.4, 28);
            d.At(38.4, "target_tracked", new AnalyticsParameter("name", "city_poster"));
            d.At(49, "experience_loaded", new AnalyticsParameter("name", "orrery"));
            d.Timer(60, "experience", "orrery", 11.0, 28);
            d.At(205, "download", new("speed", 50.0), new("file_name", "city.xml"), new("file_size", 0.7));
            d.At(210, "package_initialized", new AnalyticsParameter("name", "city"));
            d.At(211, "tracker_started");
            // The second start is 220 - 20 = 200, after the first run's last event at 60, so the
            // download at 205 belongs to the new run and comes 5 seconds into it.
            d.Timer(220, "start", "start", 20.0, 28);
            d.At(220, "target_tracked", new AnalyticsParameter("name", "city_poster"));
        });
        // A run that finds no target reports no start: it counts from its first event.
        await OnDevice("tablet", null, d =>
        {
            d.At(0, "download", new("speed", 50.0), new("file_name", "city.xml"), new("file_size", 0.7));
            d.At(5, "package_initialized", new AnalyticsParameter("name", "city"));
            d.At(6, "tracker_started");
        });

        var (code, output, error) = Tool("report", "--cloud", Cloud, "--out", Out);

        Assert.Equal((0, ""), (code, error));
        Assert.Contains("in 3 runs", output);
        var html = File.ReadAllText(Path.Combine(Out, "index.html"));
        // The three runs give 14, 5 and 0 seconds, with the 0 from the tablet, whose first event
        // is the download itself.
        Assert.Contains(Cell("first download", "3", "5.0 s", "0.0 s", "14.0 s"), html);
        Assert.Contains(Cell("first package loaded", "3", "10.0 s", "5.0 s", "38.0 s"), html);
        Assert.Contains(Cell("tracker started", "3", "11.0 s", "6.0 s", "38.2 s"), html);
        // The same figure as the app's own timer, which the page shows too.
        Assert.Contains(Cell("first target tracked", "2", "29.2 s", "20.0 s", "38.4 s"), html);
        // The timers of 38.4 and 20 seconds have the median 29.2, equal to the one worked out from
        // the events.
        Assert.Contains("<tr><th>first target found after (median)</th><td class=\"n\">29.2 s</td></tr>", html);
        Assert.Contains(Cell("first experience shown", "1", "49.0 s", "49.0 s", "49.0 s"), html);
        Assert.Contains("1 run without a first-target timer is measured from its first event", html);
    }

    /// <summary>How many pixels of the plot have the colour.</summary>
    private int Pixels(string png, byte r, byte g, byte b)
    {
        // Three bytes make a pixel. The match is exact, so blended pixels at the edge of a bar are
        // not counted.
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Out, png)), ColorComponents.RedGreenBlue);
        int n = 0;
        for (int i = 0; i < image.Data.Length; i += 3)
            if (image.Data[i] == r && image.Data[i + 1] == g && image.Data[i + 2] == b) n++;
        return n;
    }

    [Fact]
    public async Task Report_OnlyDownloads_PlotsSayWhatIsMissing()
    {
        await OnDevice("phone", null, d => d.At(0, "download", new("speed", 10.0), new("file_name", "city.bundle"), new("file_size", 0.5)));

        var (code, _, _) = Tool("report", "--cloud", Cloud, "--out", Out);

        Assert.Equal(0, code);
        var html = File.ReadAllText(Path.Combine(Out, "index.html"));
        Assert.Contains("<p>No experience timings recorded.</p>", html);
        Assert.Contains(Cell("first download", "1", "0.0 s", "0.0 s", "0.0 s"), html);
        // The plot file must still be written, since reading it would otherwise throw; it just
        // holds no bar in the experience colour.
        Assert.Equal(0, Pixels(ReportPlots.ExperienceTimeFile, 0x2E, 0xC4, 0xB6));
    }

    [Fact]
    public void Report_CloudWithoutEvents_SaysSoAndWritesNothing()
    {
        // Opening and closing the folder creates an empty cloud. Without it the command would
        // report a missing cloud and exit with 1, whereas a cloud without events is a success.
        new CloudFolder(Cloud).Dispose();

        var (code, output, error) = Tool("report", "--cloud", Cloud, "--out", Out);

        Assert.Equal((0, ""), (code, error));
        Assert.Equal($"report: the cloud in {Cloud} has recorded no analytics events; no report written", output.Trim());
        Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// The first column is a label that the switch in the test turns into a state on disk or a
    /// changed command line. "no cloud" needs no case there, because the cloud folder is absent
    /// from the start.
    /// </summary>
    public static TheoryData<string, int, string> BadFolders => new()
    {
        { "no cloud", 1, "there is no cloud in" },
        { "broken cloud", 1, "cannot be read" },
        { "out is a file", 1, "is a file, not a folder" },
        { "no out", 2, "--out is required" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void Report_BadFolder_FailsWithOneLine(string what, int exit, string message)
    {
        var args = new List<string> { "report", "--cloud", Cloud, "--out", Out };
        switch (what)
        {
            case "broken cloud":
                Directory.CreateDirectory(Cloud);
                // The database file exists, so the cloud is found, but its content cannot be
                // opened as one.
                File.WriteAllText(Path.Combine(Cloud, "cloud.db"), "not a database, only text that goes on for a while");
                break;
            case "out is a file":
                // The cloud is valid but empty, so the bad output path has to be reported ahead of
                // the message that there are no events.
                new CloudFolder(Cloud).Dispose();
                File.WriteAllText(Out, "");
                break;
            case "no out":
                // Removes --out and its value, which stand at positions 3 and 4 after the command,
                // --cloud and its path.
                args.RemoveRange(3, 2);
                break;
        }

        var (code, _, error) = Tool([.. args]);

        Assert.Equal(exit, code);
        Assert.Contains(message, error);
        // This holds for the file case too, since Directory.Exists is false for a file.
        Assert.False(Directory.Exists(Out));
        // Looking for a cloud must not create one.
        if (what == "no cloud") Assert.False(Directory.Exists(Cloud));
    }
}
