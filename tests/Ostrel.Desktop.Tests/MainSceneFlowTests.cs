/*
 * Drives the main scene through its launch on a manual clock, so time passes only in the frames
 * that Run steps. The constructor builds the package bundles into a streaming folder, and Start
 * makes an engine over it and registers listeners that write to _heard. Press raises a button's
 * event and lets Run play out what follows. Both the assertions and Run read _heard, Run to learn
 * when it must wait for bundle reads. Start has to come first, since Engine, Store and Screen all
 * rest on the engine it creates.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Ostrel.App.Data;
using Ostrel.App.Startup;
using Ostrel.App.UI;
using Ostrel.Content.Build;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Tests;

/// <summary>
/// The built-in main scene and tutorial pages as the viewer ships them, with the sample packages beside it and the
/// recording tracker: a first start through the welcome and the tutorial to the AR view, then a second start on
/// the same data folder, which goes straight there. The buttons are pressed through the events they raise.
/// </summary>
public sealed class MainSceneFlowTests : IDisposable
{
    private static readonly string[] PackageNames = ["city", "harbour", "garden"];

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-main-flow-").FullName;
    private readonly string _streaming;
    private Engine? _engine;
    private ManualClock? _clock;
    private readonly List<string> _heard = new();
    /// <summary>
    /// Shared by the starts of a test and not cleared between them, unlike _heard.
    /// </summary>
    private readonly RecordingLogSink _log = new();

    public MainSceneFlowTests()
    {
        _streaming = Path.Combine(_root, "streaming");
        using var builder = new ContentBuilder(_streaming);
        foreach (var source in ContentBuilder.FindSources([RepositoryContent()]).Where(s => s.Kind == ContentBundleKind.Package))
            Assert.Null(builder.Build(source).Error);
    }

    public void Dispose()
    {
        // The engine goes before its data folder is deleted; a folder that still cannot be removed
        // does not fail the test.
        _engine?.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The compiler fills in this source file's path, so the content folder is found two levels
    /// above the test project, whatever the working directory.
    /// </summary>
    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    private Engine Engine => _engine!;
    private PersistanceSingleton Store => Engine.SharedData.FindOrCreate<PersistanceSingleton>();
    private MainUIController Controller => Engine.FindFirst<MainUIController>()!;
    /// <summary>
    /// The state on the animator's layer 0, or null while the controller has no animator.
    /// </summary>
    private string? Screen => Controller.Animator?.GetCurrentState(0);
    private string[] TutorialScenes => Engine.Scenes.LoadedScenes.Select(s => s.Name).Where(n => n.StartsWith("tutorial_", StringComparison.Ordinal)).ToArray();

    /// <summary>A start of the viewer's engine on the data folder: splash, then the main scene.</summary>
    private void Start()
    {
        // A second Start in one test ends the previous engine first, then reuses the same data
        // folder, so saved preferences carry over.
        _engine?.Dispose();
        _heard.Clear();
        var options = ViewerOptions.Parse(["--headless", "--run-seconds", "1", "--data", Path.Combine(_root, "data"), "--offline"]);
        _engine = Viewer.CreateEngine(options);
        Engine.Device.StreamingAssetsPath = _streaming;
        Engine.Log.AddSink(_log);
        _clock = (ManualClock)Engine.Time.Clock;
        Engine.Tracker.Attach(new RecordingTracker());
        // Each entry is the engine time, a space and the key, such as "3.5 ar_fps"; Heard and the
        // assertions rely on that single space.
        foreach (var key in new[] { "load_main_packages", "packages_initialized", "tracker_started", "tutorial_close_1", "tutorial_close_2", "ar_fps" })
            Engine.Events.Add(key, () => _heard.Add(Engine.Time.Time.ToString("0.0", CultureInfo.InvariantCulture) + " " + key));
        Engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
        Run(0.2);
        Assert.True(Engine.Scenes.GetSceneByName("main").IsValid);
        Store.SetManifest("{\"android\":{\"packages\":{" + string.Join(",", PackageNames.Select(p => $"\"{p}\":{{\"version\":1,\"size\":0.5}}")) + "},\"experiences\":{}}}");
    }

    /// <summary>
    /// The leading space makes the whole key match, not just the end of a longer one.
    /// </summary>
    private bool Heard(string key) => _heard.Any(h => h.EndsWith(" " + key, StringComparison.Ordinal));

    /// <summary>
    /// Frames of 0.05 s for that many seconds. Once the packages are asked for, frames that take no time run until
    /// they are in: their bundles are read off the main thread (the time bound only guards a hang).
    /// </summary>
    private void Run(double seconds)
    {
        // The small margin absorbs rounding in the summed 0.05 s steps: Run(0.2) takes four
        // frames, and a sum just under 0.2 does not add a fifth.
        double end = Engine.Time.Time + seconds - 1e-6;
        while (Engine.Time.Time < end)
        {
            // Read before the step, so the wait below happens only in the frame where the request
            // first appears.
            bool asked = Heard("load_main_packages");
            _clock!.Advance(0.05);
            Engine.Step();
            if (!asked && Heard("load_main_packages"))
                Assert.True(SpinWait.SpinUntil(() => { Engine.Step(); return Heard("packages_initialized"); }, TimeSpan.FromSeconds(30)),
                    "package bundles did not load");
        }
    }

    private void Press(string buttonEvent, double thenRun)
    {
        Engine.Events.Broadcast(buttonEvent);
        Run(thenRun);
    }

    [Fact]
    public void FirstStart_WelcomeThenTutorialThenARView_AndTheSecondStartGoesStraightThere()
    {
        Start();
        Run(1.5);
        Assert.Equal("Welcome1", Screen);
        Press("button_next_1", 0.5);
        Press("button_next_2", 0.5);
        Press("button_next_3", 0.5);
        Assert.Equal("Waiting", Screen);

        // The welcome rests on Waiting until the dependencies are reported ready; only then does
        // the tutorial open.
        Press("dependencies_ready", 1.5);
        Assert.Equal("Tutorial", Screen);
        Assert.Equal(["tutorial_1"], TutorialScenes);
        Press("tutorial_next", 2);
        Press("tutorial_next", 2);
        // Pages stack up: each next adds a scene and leaves the earlier ones loaded, until the
        // last press unloads them all.
        Assert.Equal(["tutorial_1", "tutorial_2", "tutorial_3"], TutorialScenes);
        // None of the listened events, package loading included, may come before the tutorial
        // ends.
        Assert.Empty(_heard);

        Press("tutorial_next", 5);
        Assert.Empty(TutorialScenes);
        Assert.Equal("ARView", Screen);
        // Compares order only, dropping the time in front of each key.
        Assert.Equal(["tutorial_close_1", "tutorial_close_2", "load_main_packages", "packages_initialized", "ar_fps", "tracker_started"],
            _heard.Select(h => h.Split(' ')[1]));
        Assert.True(Store.user_preferences_data!.intro_done);
        Assert.Equal("ar_camera", Store.state_data.Current_screen);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error && (e.Line.Contains("Tutorial") || e.Line.Contains("MainUIController")));

        // Nothing sets intro_done here, so finding it true shows that the first run saved it to
        // the data folder.
        Start();
        Assert.True(Store.user_preferences_data!.intro_done);
        Press("dependencies_ready", 3);
        Assert.Equal("ARView", Screen);
        Assert.Empty(TutorialScenes);
        // Start cleared _heard, so these are the second run's events alone, with no tutorial_close
        // among them.
        Assert.Equal(["load_main_packages", "packages_initialized", "ar_fps", "tracker_started"], _heard.Select(h => h.Split(' ')[1]));
    }

    [Fact]
    public void Skip_OnTheFirstTutorialPage_LaunchesAndKeepsTheIntro()
    {
        Start();
        Run(1.5);
        Press("button_next_1", 0.5);
        Press("button_next_2", 0.5);
        Press("button_next_3", 0.5);
        Press("dependencies_ready", 1.5);
        // Skipping from page one must reach the same end as paging through: AR view, no tutorial
        // scenes left and the intro marked done.
        Press("tutorial_skip", 5);
        Assert.Equal("ARView", Screen);
        Assert.Empty(TutorialScenes);
        Assert.True(Store.user_preferences_data!.intro_done);
    }
}
