/*
 * Starts the viewer's engine headless for several device shapes and checks that its built-in
 * splash scene leads to a correctly wired main scene. Time is a manual clock that the test
 * advances between engine steps, and a recording log sink catches errors on the way.
 */
using Ostrel.App.Startup;
using Ostrel.App.UI;
using Ostrel.Platform.Core;

namespace Ostrel.Desktop.Tests;

public class BuiltInScenesTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "ostrel-scenes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a run
        // that wrote nothing also ends quietly.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("phone", 1080, 1920)]
    [InlineData("tall", 1080, 2400)]
    [InlineData("tablet", 1600, 2560)]
    public void SplashAndMainScenes_AreWiredForTheStartupChainAndPickTheDevicesLayout(string device, int refWidth, int refHeight)
    {
        var options = ViewerOptions.Parse(["--headless", "--run-seconds", "1", "--device", device, "--data", _data, "--offline"]);
        using var engine = Viewer.CreateEngine(options);
        var log = new RecordingLogSink();
        engine.Log.AddSink(log);
        var clock = (ManualClock)engine.Time.Clock;

        var splash = engine.Scenes.LoadSceneAsync(StartupScenes.SplashBuildIndex);
        // Loading proceeds as the engine steps; these five steps, 0.25 s of manual time, must
        // cover both the splash and the main scene.
        for (int i = 0; i < 5; i++) { clock.Advance(0.05); engine.Step(); }

        Assert.True(splash.Succeeded, splash.Error);
        Assert.Empty(StartupScenes.CheckSplashScene(splash.Scene));
        var main = engine.Scenes.GetSceneByName("main");
        Assert.True(main.IsValid, "the splash scene loads the main scene");
        Assert.Equal(main, engine.Scenes.ActiveScene);
        Assert.Empty(StartupScenes.CheckMainScene(main));
        var layout = engine.FindFirst<UISelector>()!.Layout;
        Assert.NotNull(layout);
        // The reference resolution tells which layout was picked.
        Assert.Equal(new System.Numerics.Vector2(refWidth, refHeight), layout.canvas!.referenceResolution);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("could not"));
    }
}
