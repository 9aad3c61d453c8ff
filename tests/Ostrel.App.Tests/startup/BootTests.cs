/*
 * Covers the first moments of a launch: Boot opening the saved store, the splash scene bringing in
 * the main scene, and the checks that tell whether both built-in scenes are wired. BootTests runs
 * real launches in a StartupWorld over folders that outlive a single world, so one test can save a
 * store and then start the app on it. StartupScenesTests launches nothing: it edits the scene JSON
 * as text, loads it and expects the check to name the broken piece.
 */
using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.App.Startup;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;

namespace Ostrel.App.Tests.Startup;

public sealed class BootTests : IDisposable
{
    private readonly InstallFolders _folders = new();
    private readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        // Worlds are closed in reverse order of opening, and the folders they all use go last.
        for (int i = _open.Count - 1; i >= 0; i--) _open[i].Dispose();
        _folders.Dispose();
    }

    private StartupWorld World()
    {
        var w = new StartupWorld(_folders);
        _open.Add(w);
        return w;
    }

    [Fact]
    public void Launch_BootOpensTheStoredStore_KeepsTheScreenOn_AndLetsOnlyErrorsThrough()
    {
        // An earlier run of the app is played in a world of its own and closed before the launch,
        // so the value 6 found afterwards must have come from the saved store.
        using (var earlier = new AppWorld())
        {
            var store = PersistanceSingleton.Init(_folders.Device);
            store.SetManifest(StartupWorld.Manifest(6f));
            store.Save();
        }
        var w = World();
        w.Launch();

        Assert.False(w.Store.is_fresh);
        Assert.Equal(6f, w.Store.package_data!.packages["pkg_city"]);
        Assert.Equal(Boot.NEVER_SLEEP, w.Engine.Device.SleepTimeout);

        var probe = w.Engine.CreateObject("probe").AddComponent<TestEventListener>();
        // The probe's print counts as a warning: it must be missing from the log, where only
        // errors pass, and still reach analytics.
        probe.print();
        Assert.DoesNotContain(w.Log.Lines, l => l.Contains("PRINT"));
        Assert.Contains(w.Analytics.Named("warning"), e => (string?)e["print_summery"] == "PRINT");
    }

    [Fact]
    public void Launch_MainSceneIsActivatedInTheStepItLoadsIn_SplashStaysWithoutItsCamera()
    {
        var w = World();
        w.Launch();
        var splash = w.Engine.Scenes.ActiveScene;
        // The camera is looked up before the main scene loads, because by the end it has been
        // destroyed and only this reference can show it.
        var camera = splash.Find("Main Camera")!;
        Assert.Equal(StartupScenes.SplashBuildIndex, splash.BuildIndex);

        // Stepping stops in the very frame the main scene becomes valid, so the checks below see
        // that frame and no later one. The limit of 10 turns a scene that never loads into a
        // failed check instead of an endless loop.
        int steps = 0;
        while (!w.Main.IsValid && steps++ < 10) w.Step();

        Assert.Equal(StartupScenes.MainBuildIndex, w.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(splash.IsLoaded);
        Assert.False(camera.IsAlive());
        Assert.NotNull(splash.Find("SceneLoader"));
    }

    [Fact]
    public void Launch_WithActivateMainSceneOff_LoadsNothingAndKeepsTheCamera()
    {
        var w = World();
        // The edited splash scene is registered under a name of its own and loaded directly,
        // without Launch. Had the main scene followed within the second stepped, Assert.Single
        // would find two scenes.
        w.Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(
            StartupScenes.SplashSceneJson().Replace("\"activate_main_scene\": true", "\"activate_main_scene\": false"), "quiet.json"));
        w.Engine.Scenes.LoadSceneAsync("quiet.json");
        w.StepFor(1.0);

        var scene = Assert.Single(w.Engine.Scenes.LoadedScenes);
        Assert.True(scene.Find("Main Camera").IsAlive());
    }
}

public sealed class StartupScenesTests : IDisposable
{
    private readonly AppWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void BuiltInScenes_AsGiven_AreWired()
    {
        // The checks return a list of problems, so an empty list means the wiring is complete.
        Assert.Empty(StartupScenes.CheckSplashScene(_w.Load(StartupScenes.SplashSceneJson(), "splash.json")));
        Assert.Empty(StartupScenes.CheckMainScene(_w.Load(StartupScenes.MainSceneJson(), "main.json")));
    }

    [Theory]
    [InlineData("\"event_name\": \"login\"", "\"event_name\": \"signed_in\"", "GameEventListener on \"login\"")]
    [InlineData("\"event_name\": \"popup_response\"", "\"event_name\": \"popup_answer\"", "on \"popup_response\"")]
    [InlineData("\"event_name\": \"status_update\"", "\"event_name\": \"status\"", "on \"status_update\"")]
    [InlineData("\"event_name\": \"popup_open\"", "\"event_name\": \"popup_shown\"", "on \"popup_open\"")]
    [InlineData("\"persistance_manager\": \"Startup/Persistance\"", "\"debug\": true", "persistance_manager")]
    [InlineData("\"id\": \"Overlay\"", "\"id\": \"Sticky\"", "id \"Overlay\"")]
    public void MainScene_MissingAPieceOfTheWiring_IsNamed(string piece, string instead, string named)
    {
        // Each case swaps one piece for text that keeps the JSON valid, so the scene still loads
        // and only the check can notice. That is why the persistance_manager entry gives way to a
        // harmless "debug" entry and is not just cut out.
        var scene = _w.Load(StartupScenes.MainSceneJson().Replace(piece, instead), "main.json");
        Assert.Contains(StartupScenes.CheckMainScene(scene), p => p.Contains(named));
    }

    [Fact]
    public void SplashScene_BootAfterTheLoader_IsNamed()
    {
        var json = StartupScenes.SplashSceneJson();
        var boot = "{ \"name\": \"Boot\", \"components\": [ { \"type\": \"Boot\" } ] },";
        // Boot is cut from its place and put back behind the loader, and another object takes the
        // front. The comma is written before the moved object and trimmed after it, so the list
        // stays valid whether or not more objects follow.
        var moved = json.Replace(boot, "").Replace("\"objects\": [", "\"objects\": [ { \"name\": \"First\" },")
            .Replace("\"splash_cam\": \"Main Camera\" } ] }", "\"splash_cam\": \"Main Camera\" } ] }, " + boot.TrimEnd(','));
        Assert.Contains(StartupScenes.CheckSplashScene(_w.Load(moved, "splash.json")), p => p.Contains("first object"));
    }
}
