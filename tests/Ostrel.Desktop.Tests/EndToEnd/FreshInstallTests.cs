using System.Numerics;
using System.Text.Json.Nodes;
using Ostrel.Content.Commands;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>
/// A first start online, in the built viewer under a window: the welcome pages, the download of the packages
/// (asked on a prompt), the tutorial's pages, the AR view; then a print found, its prompt answered, its experience
/// downloaded and standing on it. Checked on the screenshots, with the milestones to say when things happened.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class FreshInstallTests(SampleInstall install)
{
    private readonly FreshInstall _fresh = install.Fresh;

    private ViewerRun Run => _fresh.Result;

    [DisplayFact]
    public void FreshInstall_WalksFromTheWelcomeThroughTheDownloadAndTheTutorial_ToTheArView()
    {
        Assert.True(Run.Exit == 0, Run.Story);
        var order = new[] { "login", "manifest_ready", "get_main_packages", "popup_open", "popup_close", "dependencies_ready", "packages_initialized", "ar_fps" };
        var times = order.Select(m => Run.First(m)).ToArray();
        Assert.True(times.All(t => t is not null) && times.Zip(times.Skip(1)).All(p => p.First <= p.Second),
            $"the start-up's milestones out of order or missing: {string.Join(", ", order.Zip(times, (m, t) => $"{m} {t:0.000}"))}\n{Run.Story}");
        // The packages are asked for only after the second welcome page, as a first start does.
        Assert.Equal(1, Run.Trace.Count(t => t.What == "get_main_packages"));

        foreach (string step in FreshInstall.RunnerSteps)
            Assert.True(File.Exists(_fresh.RunnerShot(step)), $"the runner took no screenshot before {step}\n{Run.Story}");
        var shots = FreshInstall.RunnerSteps.ToDictionary(s => s, s => Screenshot.Load(_fresh.RunnerShot(s)));
        // The download is asked on a prompt over the second welcome page; no other screen of the walk has one.
        ScreenChecks.CardShown(shots["download"], "package download");
        foreach (string step in new[] { "welcome_1", "welcome_2", "welcome_3", "tutorial_1", "tutorial_2", "tutorial_3", "ar_view" })
            ScreenChecks.NoCard(shots[step], step);
        // Each welcome and tutorial page is a screen of its own, and the AR view none of them.
        string[] pages = ["welcome_1", "welcome_3", "tutorial_1", "tutorial_2", "tutorial_3", "ar_view"];
        foreach (var (a, b) in pages.SelectMany((a, i) => pages.Skip(i + 1).Select(b => (a, b))))
            Assert.True(shots[a].DifferenceFrom(shots[b]) > 4, $"{a} and {b} look the same");

        // The walk was over, on the AR view, before the phone moved: bare desk, no prompt, no experience.
        // (The AR view's frame rate is asked for when its camera starts and again when the runner's options close.)
        Assert.True(Run.Trace.Count(t => t.What == "ar_fps" && t.At < FreshInstall.BareDeskShot) >= 2,
            $"the runner's walk was not back on the AR view by {FreshInstall.BareDeskShot} s\n{Run.Story}");
        var bare = Screenshot.Load(_fresh.Shot("bare-desk"));
        ScreenChecks.NoCard(bare, "AR view over bare desk");
        ScreenChecks.NotShown(bare, SampleInstall.SunColour, "the orrery's sun");
        Assert.True(Run.First("target_tracked " + SampleInstall.Print) is null or > FreshInstall.BareDeskShot, Run.Story);
        Assert.Empty(ErrorLines(_fresh.Data));
    }

    [DisplayFact]
    public void FreshInstall_ReportsItsDeviceClassWithItsAnalyticsEvents()
    {
        Assert.True(Run.Exit == 0, Run.Story);
        // What the cloud recorded of the run, read as the report reads it.
        var events = SampleInstall.Tool(new EventsCommand(), "--cloud", _fresh.Cloud, "--json")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
        string?[] classes = events.Select(e => e["user_properties"]?["device_class"]?.GetValue<string>()).ToArray();

        Assert.NotEmpty(events);
        // From the layout's choice on: the viewer's default device, a phone.
        Assert.Contains("phone", classes);
        Assert.All(classes.SkipWhile(c => c is null), c => Assert.Equal("phone", c));
        Assert.Contains(events.Zip(classes), p => p.Second == "phone" && p.First["name"]?.GetValue<string>() == "screen_view");
    }

    [DisplayFact]
    public void FreshInstall_ThePosterFound_AsksOnItsPrompt_AndOnOkayShowsTheOrreryOnThePoster()
    {
        Assert.True(Run.Exit == 0, Run.Story);
        double? found = Run.First("target_tracked " + SampleInstall.Print);
        double? asked = Run.First("ar_popup_open");
        Assert.True(found is > FreshInstall.PhoneMovesAt && asked >= found && asked < FreshInstall.PromptShot,
            $"the poster found at {found}, its prompt at {asked}: expected both between {FreshInstall.PhoneMovesAt} and {FreshInstall.PromptShot} s\n{Run.Story}");

        var prompt = Screenshot.Load(_fresh.Shot("prompt"));
        var card = ScreenChecks.CardShown(prompt, "experience download");
        // The tap lands on the card's right-hand button (Okay), in its lower part.
        Assert.True(card.Contains(new Vector2(FreshInstall.OkayX, FreshInstall.OkayY)) && FreshInstall.OkayX > (card.Left + card.Right) / 2
            && FreshInstall.OkayY > (card.Top + card.Bottom) / 2, $"Okay at {FreshInstall.OkayX},{FreshInstall.OkayY} is not on the card's right-hand button; the card is at {card}");
        ScreenChecks.NotShown(prompt, SampleInstall.SunColour, "the orrery's sun before it is downloaded");

        double? answered = Run.Trace.FirstOrDefault(t => t.What.StartsWith("popup_response", StringComparison.Ordinal) && t.What.EndsWith("okay", StringComparison.Ordinal) && t.At >= FreshInstall.OkayAt)?.At;
        double? shown = Run.First("experience_tracked " + SampleInstall.Experience, after: FreshInstall.OkayAt);
        // Shown with time left for its grow-in (1.5 s) before the shot.
        Assert.True(answered is not null && shown is not null && shown < FreshInstall.ShownShot - 1.5,
            $"Okay heard at {answered}, the orrery shown at {shown}; expected it shown by {FreshInstall.ShownShot - 1.5} s\n{Run.Story}");

        var onThePoster = Screenshot.Load(_fresh.Shot("shown"));
        ScreenChecks.NoCard(onThePoster, "AR view with the orrery");
        ScreenChecks.StandsOnThePoster(onThePoster, SampleInstall.SunColour, "the orrery's sun");
        Assert.True(File.Exists(Path.Combine(_fresh.Data, "experiences", SampleInstall.Experience + ".bundle")), "the orrery is not kept on the device");
        Assert.Empty(ErrorLines(_fresh.Data));
    }

    /// <summary>The error lines of the data folder's log.</summary>
    public static string[] ErrorLines(string data) =>
        File.ReadAllLines(Path.Combine(data, "ostrel.log")).Where(l => l.Length > 25 && l[25] == 'E').ToArray();
}
