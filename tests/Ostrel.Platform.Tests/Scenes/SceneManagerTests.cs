/*
 * Checks the life of scenes in the engine: registering, loading by index, name or path, choosing
 * the active one, and unloading. Load and unload requests return an operation at once and do their
 * work in a later engine step, so tests ask first, step the clock and engine, and then look at the
 * result. The tests use a bare engine with a hand-driven clock and scenes built in code, so no
 * documents are involved.
 */
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
namespace Ostrel.Platform.Tests;

public class SceneManagerTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly Engine _engine;

    public SceneManagerTests() => _engine = new Engine(_clock);
    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The clock moves before the engine steps, so each step sees 0.1 more time. One call is enough
    /// to finish the pending loads and unloads in these tests.
    /// </summary>
    private void Step() { _clock.Advance(0.1); _engine.Step(); }

    /// <summary>
    /// The root objects are created by the callback when the scene is loaded, not when it is
    /// registered, using the engine it is handed.
    /// </summary>
    private static ISceneSource Source(string name, params string[] roots) =>
        new CodeSceneSource(name, e => roots.Select(r => new SceneObject(e, r)).ToArray());

    /// <summary>
    /// The build index is the order of registration, starting at 0, and it stays with the scene:
    /// "main" reports 1 once it is active. The default load mode keeps earlier scenes, hence the
    /// count of 2.
    /// </summary>
    [Fact]
    public void BuiltInScenes_LoadByIndexAndName_AdditivelyOnTheNextFrame()
    {
        Assert.Equal(0, _engine.Scenes.RegisterBuiltIn(Source("splash", "Camera")));
        Assert.Equal(1, _engine.Scenes.RegisterBuiltIn(Source("main", "A", "B", "C")));
        var splash = _engine.Scenes.LoadSceneAsync(0);
        Assert.False(splash.IsDone);
        Step();
        Assert.True(splash.Succeeded);
        var main = _engine.Scenes.LoadSceneAsync("main");
        Step();
        Assert.True(main.IsDone);
        Assert.Equal(2, _engine.Scenes.SceneCount);
        Assert.Equal("splash", _engine.Scenes.ActiveScene.Name); // the first loaded stays active until told
        Assert.True(_engine.Scenes.SetActiveScene(main.Scene));
        Assert.Equal(1, _engine.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(["A", "B", "C"], main.Scene.GetRootObjects().Select(o => o.Name));
    }

    /// <summary>
    /// The handle and an object are kept from before the unload, because the test is about what
    /// stale references report afterwards: not valid, not alive and no roots. With the only scene
    /// gone, the active scene is an invalid handle, not null.
    /// </summary>
    [Fact]
    public void Unload_DestroysItsObjectsAndInvalidatesTheHandle()
    {
        _engine.Scenes.RegisterBuiltIn(Source("main", "A"));
        var load = _engine.Scenes.LoadSceneAsync("main");
        Step();
        var a = load.Scene.GetRootObjects()[0];
        var unload = _engine.Scenes.UnloadSceneAsync(load.Scene);
        Assert.False(unload.IsDone);
        Step();
        Assert.True(unload.Succeeded);
        Assert.False(load.Scene.IsValid);
        Assert.False(a.IsAlive());
        Assert.Empty(load.Scene.GetRootObjects());
        Assert.False(_engine.Scenes.ActiveScene.IsValid);
    }

    /// <summary>
    /// The attribute data are strings, so "#7" stands for a load by index 7 and anything else for a
    /// load by name. Nothing is registered, so both must fail.
    /// </summary>
    [Theory]
    [InlineData("nowhere")]
    [InlineData("#7")]
    public void UnknownScene_FailsWithAnErrorAndAnInvalidScene(string target)
    {
        var log = new RecordingLogSink();
        _engine.Log.AddSink(log);
        var op = target.StartsWith('#') ? _engine.Scenes.LoadSceneAsync(int.Parse(target[1..])) : _engine.Scenes.LoadSceneAsync(target);
        Step();
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.False(op.Scene.IsValid);
        // Each failure is logged exactly once, as well as being reported on the operation.
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// An invalid handle gives neutral answers instead of throwing: index -1, no roots, null from
    /// Find and false when made active. Unloading it returns an operation that already has its
    /// error, without a step.
    /// </summary>
    [Fact]
    public void InvalidHandle_IsSafeToUse()
    {
        var s = Scene.Invalid;
        Assert.False(s.IsValid);
        Assert.Equal(-1, s.BuildIndex);
        Assert.Empty(s.GetRootObjects());
        Assert.Null(s.Find("x"));
        Assert.False(_engine.Scenes.SetActiveScene(s));
        Assert.NotNull(_engine.Scenes.UnloadSceneAsync(s).Error);
    }

    /// <summary>
    /// Single mode makes the new scene active as well, since the scene that was active before has
    /// been unloaded.
    /// </summary>
    [Fact]
    public void SingleLoad_UnloadsTheOthers()
    {
        _engine.Scenes.RegisterBuiltIn(Source("one", "A"));
        _engine.Scenes.RegisterBuiltIn(Source("two", "B"));
        var one = _engine.Scenes.LoadSceneAsync("one");
        Step();
        var two = _engine.Scenes.LoadSceneAsync("two", SceneLoadMode.Single);
        Step();
        Assert.False(one.Scene.IsValid);
        Assert.Equal(two.Scene, _engine.Scenes.ActiveScene);
        Assert.Equal(1, _engine.Scenes.SceneCount);
    }

    /// <summary>
    /// A provider answers null for paths it does not know. No built-in scene is registered here, so
    /// the load can only succeed through the provider.
    /// </summary>
    [Fact]
    public void ProviderScenes_LoadByPath()
    {
        _engine.Scenes.AddProvider(p => p == "bundle/scenes/exp.json" ? Source("exp", "Root") : null);
        var op = _engine.Scenes.LoadSceneAsync("bundle/scenes/exp.json");
        Step();
        Assert.True(op.Succeeded);
        Assert.Equal("Root", op.Scene.GetRootObjects()[0].Name);
    }

    /// <summary>
    /// The template's callback runs once per Instantiate, which is what makes the copies separate
    /// objects. The copy given a parent must not stay among the scene's roots, so only one "Root"
    /// is listed, the one made without a parent.
    /// </summary>
    [Fact]
    public void Instantiate_BuildsAFreshCopyUnderTheParent()
    {
        // Created first, because the parent object and the copy without a parent are expected to
        // become roots of this scene.
        var scene = _engine.Scenes.CreateScene("s");
        var template = new Template("t", e =>
        {
            var root = new SceneObject(e, "Root");
            new SceneObject(e, "Child").SetParent(root);
            return root;
        });
        var parent = _engine.CreateObject("parent");
        var a = _engine.Instantiate(template, parent);
        var b = _engine.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.Same(parent, a.Parent);
        Assert.NotNull(a.Find("Child"));
        Assert.Equal(["parent", "Root"], scene.GetRootObjects().Select(o => o.Name));
    }
}
