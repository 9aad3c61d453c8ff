using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Ostrel.App.Data;
using Ostrel.App.Experiences;
using Ostrel.App.Popups;
using Ostrel.App.Startup;
using Ostrel.Platform.Cloud;
using Ostrel.Cloud;
using Ostrel.Cloud.Core;
using Ostrel.Content.Build;
using Ostrel.Content.Publish;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;
using Ostrel.Platform.UI;
using Type = Ostrel.App.Content.GeneralDownloader.Type;

namespace Ostrel.Desktop.Tests;

/// <summary>
/// The built-in main scene over the sample packages and the sample orrery published to an embedded cloud: a print
/// with an experience, found by the recording tracker, asks on its own popup, downloads and shows the experience
/// on the print, on the manual clock. The start-up chain is switched off: the manifest is set as it would arrive.
/// </summary>
public sealed class MainSceneExperienceTests : IDisposable
{
    private static readonly string[] PackageNames = ["city", "harbour", "garden"];
    private const string Print = "city_poster";
    private const string Experience = "orrery";
    private const string Museum = "museum";

    private readonly string _root = Directory.CreateTempSubdirectory("ostrel-main-experience-").FullName;
    private readonly Engine _engine;
    private readonly ManualClock _clock;
    private readonly RecordingTracker _tracker = new();
    private readonly ICloudBackend _cloud;
    private readonly FrameSync _sync;
    private readonly RecordingLogSink _log = new();
    private readonly List<string> _heard = new();
    private readonly PublishedBundle _published;
    private readonly IReadOnlyList<PublishedBundle> _publishedAll;

    public MainSceneExperienceTests()
    {
        string streaming = Path.Combine(_root, "streaming");
        string built = Path.Combine(_root, "built");
        var sources = ContentBuilder.FindSources([RepositoryContent()]);
        using (var builder = new ContentBuilder(streaming))
            foreach (var source in sources.Where(s => s.Kind != ContentBundleKind.Experience))
                Assert.Null(builder.Build(source).Error);
        using (var builder = new ContentBuilder(built))
            foreach (var source in sources.Where(s => s.Kind == ContentBundleKind.Dependency || s.Name is Experience or Museum))
                Assert.Null(builder.Build(source).Error);

        string cloudDir = Path.Combine(_root, "cloud");
        var target = ManifestTarget.For(ManifestTarget.ViewerAppVersion, null, new Dictionary<string, string>());
        using (var folder = new CloudFolder(cloudDir))
            _publishedAll = new Publisher(folder).Publish(LocalBundle.Scan(built).Where(b => b.Type == Type.Experience).ToArray(), target, activate: true)
                .Bundles;
        _published = _publishedAll.Single(b => b.Bundle.Name == Experience);

        var options = ViewerOptions.Parse(["--headless", "--run-seconds", "1", "--data", Path.Combine(_root, "data"), "--cloud", cloudDir]);
        _engine = Viewer.CreateEngine(options);
        _engine.Device.StreamingAssetsPath = streaming;
        _engine.Log.AddSink(_log);
        _clock = (ManualClock)_engine.Time.Clock;
        _cloud = Viewer.AttachCloud(_engine, options)!;
        // As the headless viewer does: the cloud's time follows the manual clock, and a frame starts only once the
        // backend and the app's workers have done what they can, so no outcome depends on the machine's speed.
        _sync = new FrameSync(_cloud as EmbeddedCloud);
        _engine.Events.Add("ar_popup_open", () => _heard.Add("ar_popup_open"));
        foreach (var key in new[] { "experience_tracked", "experience_lost" })
            _engine.Events.Add<string>(key, p => _heard.Add(key + " " + p));
    }

    public void Dispose()
    {
        _sync.Dispose();
        _engine.Dispose();
        (_cloud as IDisposable)?.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static string RepositoryContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(1.0 / 30);
            Assert.True(_sync.ClockMoved(), "the backend did not settle");
            using (_sync.Frame()) _engine.Step();
            Assert.True(_sync.Settle(), "the backend did not settle");
        }
    }

    /// <summary>Frames of 1/30 s until the condition holds.</summary>
    private void Until(Func<bool> condition, string what, int frames = 600)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail("gave up waiting for " + what + "; the log ends: " + string.Join(" | ", _log.Entries.Where(e => e.Level >= LogLevel.Warning).TakeLast(12).Select(e => e.Line)));
    }

    private PersistanceSingleton Store => _engine.SharedData.FindOrCreate<PersistanceSingleton>();

    private ExperienceTrackableEventHandler Handler(string print) =>
        Store.state_data.trackable_behaviours[print].GetComponent<ExperienceTrackableEventHandler>()!;

    private SceneObject PopupCard(ExperienceTrackableEventHandler h) => h.popup_selector?.popup_builder?.children
        ?? throw new InvalidOperationException($"no popup yet: selector {h.popup_selector?.IsAlive()}, builder {h.popup_selector?.popup_builder?.IsAlive()}, active {h.SceneObject.ActiveInHierarchy}; "
            + string.Join(" | ", _log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Line)));

    // The start-up chain, switched off, reports that it cannot run, and the build information the test's streaming folder does not hold.
    private IEnumerable<string> Problems => _log.Entries
        .Where(e => e.Level >= LogLevel.Warning && !e.Line.Contains("InitializeBackend") && !e.Line.Contains("File Fetch Error")).Select(e => e.Line);

    /// <summary>The main scene without its start-up chain, the manifest of the packages and the published orrery, the shared bundle and the packages loaded.</summary>
    private void StartArView()
    {
        _engine.Tracker.Attach(_tracker);
        _engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
        Step(1);
        // A returning user: the store is open, the main scene's UI not yet started, so it reads the intro as done.
        Store.user_preferences_data = new UserPreferencesData { intro_done = true };
        Step(4);
        var main = _engine.Scenes.GetSceneByName("main");
        Assert.True(main.IsValid);
        main.Find("Startup")!.SetActive(false);
        string packages = string.Join(",", PackageNames.Select(p => $"\"{p}\":{{\"version\":1,\"size\":0.5}}"));
        string experience = string.Join(",", _publishedAll.Select(b =>
            string.Format(CultureInfo.InvariantCulture, "\"{0}\":{{\"version\":{1},\"size\":{2}}}", b.Bundle.Name, b.Version, b.SizeMiB)));
        Store.SetManifest("{\"android\":{\"packages\":{" + packages + "},\"experiences\":{\"Featured\":{" + experience + "}}}}");
        // The dependencies as their planner leaves them: loaded, for the experiences' shared materials and meshes.
        Assert.NotNull(_engine.Bundles.Load(Path.Combine(_engine.Device.StreamingAssetsPath, "dependencies", "shared.bundle"), out var error));
        Assert.Null(error);
        _engine.Events.Broadcast("dependencies_ready");
        // Package bundles are read off the main thread; the cloud hands work over too, so the count of handed-over
        // work says nothing: the prints are there once every one is registered and switched on.
        var prints = Store.state_data.trackable_behaviours;
        Until(() => prints.Count == 24 && prints.Values.All(o => o.ActiveInHierarchy), "the packages' prints");
        Step(10);
    }

    private static readonly TrackablePose Pose = new(new Vector3(0.01f, 0.01f, 0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));

    private void Found(string print = Print)
    {
        _tracker.SetStatus(print, TrackableStatus.DETECTED, Pose);
        Step();
        _tracker.SetStatus(print, TrackableStatus.TRACKED, Pose);
        Step(5); // past the 0.1 s wait
    }

    private void FoundAndShown(string print = Print)
    {
        Found(print);
        var right = PopupCard(Handler(print)).Find("Card/DoubleButtons/Right")!.GetComponent<Button>()!;
        right.Click();
        Until(() => Handler(print).State == ExperienceTrackableEventHandler.LifecycleState.Shown, "the experience shown on " + print);
    }

    [Fact]
    public void PrintWithAnExperience_Found_AsksOnItsOwnPopupWithTheSize_DownloadsOnOkay_AndShowsTheExperienceOnThePrint()
    {
        StartArView();
        var handler = Handler(Print);

        Found();
        var asked = (handler.State, Body: handler.popup_selector!.popup_builder!.button_body_text, Open: PopupCard(handler).ActiveSelf,
            OtherOpen: PopupCard(Handler("harbour_lighthouse")).ActiveSelf);
        var right = PopupCard(handler).Find("Card/DoubleButtons/Right")!.GetComponent<Button>()!;
        right.Click();
        Until(() => handler.State == ExperienceTrackableEventHandler.LifecycleState.Shown, "the orrery shown");
        Step(30); // the grow-in

        Assert.Equal(ExperienceTrackableEventHandler.LifecycleState.Prompting, asked.State);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "Download Content ({0}MiB)", (float)_published.SizeMiB), asked.Body);
        Assert.True(asked.Open, "the print's popup shows");
        Assert.False(asked.OtherOpen, "another print's popup stays closed");
        Assert.True(_published.SizeMiB > 1, $"{_published.SizeMiB} MiB: too small to watch its download");

        // Downloaded and kept at the manifest's version.
        Assert.True(Store.local_files.experiences.ContainsWithVersion(Experience, _published.Version));
        Assert.True(File.Exists(handler.BundlePath));
        // The experience's content stands on the print, grown in and lit, its root in a scene of its own.
        var content = Assert.Single(handler.experience_container!.Children);
        Assert.Same(handler.active_experience!.content, content);
        Assert.True(content.ActiveInHierarchy);
        Assert.Equal(Vector3.One, content.Transform.LocalScale);
        Assert.Equal(handler.experience_container.Transform.Position, content.Transform.Position);
        Assert.Contains(content.GetComponentsInChildren<MeshRenderer>(), r => r.SceneObject.Name == "sun" && r.Enabled);
        Assert.NotNull(content.GetComponentInChildren<Light>());
        Assert.Equal(Experience, handler.active_experience.SceneObject.Scene.Name);
        Assert.Equal(["ar_popup_open", "experience_tracked orrery"], _heard);
        Assert.Empty(Problems);
    }

    [Fact]
    public void ShownExperience_PlaysItsAnimation_AndTurnsAboutThePrintsUpWithAPan()
    {
        StartArView();
        FoundAndShown();
        var handler = Handler(Print);
        var content = handler.active_experience!.content!;
        var planet = content.Find("outer_planet")!;
        var before = planet.Transform.LocalPosition;
        Step(10);
        var moved = planet.Transform.LocalPosition;
        var up = handler.experience_container!.Transform.Up;
        var sun = content.Find("sun")!.Transform.Position;

        _engine.Events.Broadcast("pan_x", -300f); // 0.3 degrees a pixel: 90 degrees

        Assert.NotEqual(before, moved);
        // Turned about the print's up: the up stays, the axis through the centre stays, the sides turn by 90 degrees.
        Assert.True(Vector3.Distance(up, content.Transform.Up) < 1e-4f, $"up {up} became {content.Transform.Up}");
        Assert.True(Vector3.Distance(sun, content.Find("sun")!.Transform.Position) < 1e-4f);
        Assert.True(MathF.Abs(Vector3.Dot(handler.experience_container.Transform.Right, content.Transform.Right)) < 1e-4f);
    }

    [Fact]
    public void ShownExperience_LostAfterExtendedTracking_GoesToThePool_AndFoundAgain_IsShownFromThereWithoutPromptOrLoad()
    {
        StartArView();
        FoundAndShown();
        var handler = Handler(Print);
        var content = handler.active_experience!.content!;
        int bundles = _engine.Bundles.Loaded.Count;
        _heard.Clear();

        _tracker.SetStatus(Print, TrackableStatus.EXTENDED_TRACKED, Pose);
        Step();
        _tracker.SetStatus(Print, TrackableStatus.NO_POSE);
        Step();
        var pooled = (string.Join(",", ExperiencePoolSingleton.Of(_engine).inactiveList), content.ActiveSelf, handler.State);
        Found();

        Assert.Equal((Experience, false, ExperienceTrackableEventHandler.LifecycleState.Idle), pooled);
        Assert.Equal(ExperienceTrackableEventHandler.LifecycleState.Shown, handler.State);
        Assert.Same(content, Assert.Single(handler.experience_container!.Children));
        Assert.True(content.ActiveInHierarchy);
        Assert.Equal(bundles, _engine.Bundles.Loaded.Count);
        Assert.Empty(ExperiencePoolSingleton.Of(_engine).inactiveList);
        Assert.Equal(["experience_lost orrery", "experience_tracked orrery"], _heard);
        Assert.Empty(Problems);
    }

    [Fact]
    public void PromptOpen_WhenThePrintIsLost_StaysShownAndAnswerable_WhileThePrintsOwnDrawingGoes()
    {
        StartArView();
        var handler = Handler(Print);
        Found();

        _tracker.SetStatus(Print, TrackableStatus.NO_POSE);
        Step();
        var canvas = handler.popup_selector!.popup_builder!.GetComponent<Canvas>()!;
        var (shown, open) = (canvas.IsShown, PopupCard(handler).ActiveSelf);
        PopupCard(handler).Find("Card/DoubleButtons/Right")!.GetComponent<Button>()!.Click();
        Until(() => handler.download_done, "the download");

        Assert.True(shown && open, "the prompt stays on the screen");
        Assert.Equal(ExperienceTrackableEventHandler.LifecycleState.Idle, handler.State); // downloaded, not loaded: the print is away
        Assert.True(File.Exists(handler.BundlePath));
    }

    [Fact]
    public void MuseumPanelsMore_OpensTheMainScenesStickyInfoPopup_WithThePanelsTexts_AndCloseClosesIt()
    {
        StartArView();
        FoundAndShown("city_museum");
        var content = Handler("city_museum").active_experience!.content!;
        Step(30); // grown in, its panel shown
        var sticky = GeneralPopupBuilder.Find<StickyInfoPopupBuilder>("StickyInfo")!;
        var card = sticky.SceneObject.Find("Children")!;
        var more = content.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "more");

        more.Click();
        Step(30); // the half-second delay and the opening
        var opened = (card.ActiveSelf, sticky.text_title!.text, sticky.IsOpen);
        sticky.SceneObject.Find("Children/Card/Close")!.GetComponent<Button>()!.Click();
        Step(30);

        var title = content.GetComponentsInChildren<TextLabel>().Single(l => l.SceneObject.Name == "title").text;
        Assert.Equal((true, title, true), opened);
        Assert.False(sticky.IsOpen);
        Assert.False(card.ActiveSelf);
        Assert.Empty(Problems);
    }
}
