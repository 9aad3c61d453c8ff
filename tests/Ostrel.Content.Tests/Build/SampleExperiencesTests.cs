/*
 * Builds the repository's sample content once for the class, then loads and runs it under an
 * engine that each test creates afresh. The constructor loads the built bundles, Show opens one
 * experience's scene, and Step drives the manual clock and the engine together in frames of 0.02
 * seconds. Animations, sounds and gestures therefore depend on the number of frames stepped and
 * not on real time. The tests share only the build results, so scene changes in one do not reach
 * another.
 */
using System.Numerics;
using Ostrel.App;
using Ostrel.App.Effects;
using Ostrel.Content.Build;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Scenes;

namespace Ostrel.Content.Tests.Build;

/// <summary>The repository's sample content built once; its experiences loaded and run in an engine with the app's types.</summary>
public sealed class SampleBuild : IDisposable
{
    private readonly SourceFolder _folder = new();

    public SampleBuild()
    {
        using var builder = new ContentBuilder(_folder.Out);
        // ToArray makes the builds run here, while the builder is still open; a lazy sequence
        // would run them after its disposal.
        Results = ContentBuilder.FindSources([SourceFolder.RepositoryContent()]).Select(s => builder.Build(s)).ToArray();
    }

    public IReadOnlyList<BuildResult> Results { get; }

    public void Dispose() => _folder.Dispose();
}

public sealed class SampleExperiencesTests : IClassFixture<SampleBuild>, IDisposable
{
    private readonly SampleBuild _build;
    private readonly ManualClock _clock = new();
    private readonly Engine _engine;
    private readonly RecordingLogSink _log = new();

    public SampleExperiencesTests(SampleBuild build)
    {
        _build = build;
        // A source that failed to build fails every test here with its own error, before a missing
        // bundle can confuse matters.
        Assert.All(build.Results, r => Assert.Null(r.Error));
        _engine = new Engine(_clock);
        AppTypes.Register(_engine);
        RenderingSceneValues.Register(_engine);
        // Attached before the scene and bundles are loaded, so the log check in the theory also
        // covers messages from loading the other experiences.
        _engine.Log.AddSink(_log);
        _engine.Scenes.CreateScene("main");
        foreach (var r in build.Results.Where(r => r.Kind != ContentBundleKind.Package)) Assert.NotNull(_engine.Bundles.Load(r.BundlePath!));
    }

    public void Dispose() => _engine.Dispose();

    private Scene Show(string experience)
    {
        // Opens the last scene path in the bundle. The load has one frame to finish; if it takes
        // longer, the assertion in this method fails.
        var load = _engine.Scenes.LoadSceneAsync(_engine.Bundles.Find(experience)!.ScenePaths[^1]);
        Step(0.02);
        Assert.True(load.Succeeded, load.Error);
        return load.Scene;
    }

    private void Step(double seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a frame: 0.1 gives 5
        // frames and 1.0 gives 50. Anything up to 0.01 gives none. The clock moves first, so each
        // engine step sees the new time.
        for (int i = 0, n = (int)Math.Round(seconds / 0.02); i < n; i++) { _clock.Advance(0.02); _engine.Step(); }
    }

    [Theory]
    [InlineData("orrery")]
    [InlineData("lighthouse")]
    [InlineData("windmill")]
    [InlineData("deepwater")]
    [InlineData("museum")]
    public void SampleExperience_IsLargeEnoughToWatchItsDownload_AndItsHandlerShowsItsContentOnTheContentsAnimator(string experience)
    {
        // Single also fails if two sources were built under one name. The bounds of 1 and 8 MiB
        // come to 4 and 32 seconds at the rate given below.
        var result = _build.Results.Single(r => r.Name == experience);
        // At the slow network's 256 KiB/s the progress runs for seconds; the prompt's size reads above 1 MiB.
        Assert.InRange(result.Bytes / 1048576.0, 1.0, 8.0);
        var scene = Show(experience);
        var root = Assert.Single(scene.GetRootObjects());
        Assert.Equal(experience, root.Name);
        // The root's handler names the content, whose own animator shows it, so that it goes along onto the print.
        var handler = root.GetComponent<Ostrel.App.Experiences.ExperienceHandler>()!;
        Assert.Same(root.Find("content"), handler.content);
        Assert.Same(handler.content, handler.animator!.SceneObject);
        // Already set after the single frame that Show ran; the scale is checked only after 50
        // more, when growing in must have ended at exactly one.
        Assert.True(handler.animator.GetBool("ShowModel"));
        Step(1.0);
        Assert.Equal(Vector3.One, root.Find("content")!.Transform.LocalScale);
        Assert.DoesNotContain(_log.Entries, e => e.Level != LogLevel.Information);
    }

    [Fact]
    public void Windmill_SailsTurn_APanTurnsIt_APinchGrowsIt()
    {
        var scene = Show("windmill");
        var mill = scene.Find("windmill/content/turntable/mill")!.GetComponent<MeshRenderer>()!;
        Step(0.1);
        // Remembers the index of the highest vertex, not its position, so the same vertex is
        // compared after the sails move. The motion is looked for in the mesh's vertices, not in
        // the object's transform.
        var sailTip = mill.mesh!.Vertices.Select((v, i) => (v, i)).MaxBy(p => p.v.Y).i;
        var before = mill.mesh.Vertices[sailTip];
        Step(0.5);
        Assert.True(Vector3.Distance(before, mill.mesh.Vertices[sailTip]) > 0.005f, "the sails do not turn");

        var turntable = scene.Find("windmill/content/turntable")!;
        _engine.Events.Broadcast("pan_x", 100f);
        _engine.Events.Broadcast("scale", 1.5f);
        // No frame is stepped after the broadcasts, so the handlers must apply the turn and the
        // scale during the broadcast itself.
        Assert.NotEqual(Quaternion.Identity, turntable.Transform.LocalRotation);
        Assert.Equal(new Vector3(1.5f), turntable.Transform.LocalScale);
    }

    [Fact]
    public void Lighthouse_DoesWhatItsPanelSays_ADragTurnsTheModel_APinchGrowsIt()
    {
        var scene = Show("lighthouse");
        Step(1.0);
        var body = scene.Find("lighthouse/content/panel/card/body")!.GetComponent<Ostrel.Platform.UI.TextLabel>()!;
        Assert.Contains("Pinch to zoom, drag to turn", body.text);

        var model = scene.Find("lighthouse/content/model")!;
        // The drag is sent as a whole gesture, with a begin and an end around the movement, and
        // five frames pass before the result is read.
        _engine.Events.Broadcast("pan_begin");
        _engine.Events.Broadcast("pan_x", 100f);
        _engine.Events.Broadcast("pan_end");
        _engine.Events.Broadcast("scale", 1.5f);
        Step(0.1);
        Assert.NotEqual(Quaternion.Identity, model.Transform.LocalRotation);
        Assert.Equal(new Vector3(1.5f), model.Transform.LocalScale);
    }

    [Fact]
    public void Deepwater_OtherWorldIsSeenOnlyThroughTheWindow_AndItsSoundMovesToTheDeep()
    {
        var scene = Show("deepwater");
        Step(1.0);
        var globals = GlobalShaderValues.Of(_engine);
        Assert.Equal((int)StencilCompare.Equal, globals.GetInt("_StencilTest"));
        // The window writes 1 to the stencil without drawing colour, and the renderers below pass
        // only where the stencil equals 1. The comparison comes from a global shader value, which
        // is why the globals are passed in when a material's state is read.
        var window = StencilState.Of(scene.Find("deepwater/content/window")!.GetComponent<MeshRenderer>()!.material!, globals);
        Assert.True(window is { Writes: true, WritesColor: false, Reference: 1 });
        var inside = scene.Find("deepwater/content/otherworld")!.GetComponentsInChildren<MeshRenderer>().ToArray();
        // Assert.All passes on an empty collection, so this keeps the next check from succeeding
        // with nothing to look at.
        Assert.NotEmpty(inside);
        Assert.All(inside, r => Assert.Equal(new StencilState(true, 1, StencilCompare.Equal, StencilOperation.Keep, true), StencilState.Of(r.material!, globals)));
        Assert.Equal("deep", AudioMixer.Of(_engine).Current!.name);
        Assert.Equal(1f, AudioMixer.Of(_engine).Volume("other"));

        var rim = scene.Find("deepwater/content/rim/north")!.GetComponent<MeshRenderer>()!.material!;
        float glow = rim.GetFloat("_Emission");
        // Only a difference between two moments one second apart is checked, so a glow repeating
        // exactly every second would look still here.
        Step(1.0);
        Assert.NotEqual(glow, rim.GetFloat("_Emission"));
    }

    [Fact]
    public void Museum_PanelShowsOnceTheAmphoraHasGrownIn_WithTheTextsItsControllerReads()
    {
        var scene = Show("museum");
        var panel = scene.Find("museum/content/panel")!;
        // Show has run one frame, so the panel must start hidden; 50 frames later it must be
        // active.
        Assert.False(panel.ActiveSelf);
        Step(1.0);
        Assert.True(panel.ActiveSelf);
        var info = scene.Find("museum/info")!.GetComponent<Ostrel.App.Experiences.InfoPanelExperienceController>()!;
        Assert.Equal(("Blue Amphora", "No. 17"), (info.title_text!.text, info.number_text!.text));
        Assert.Equal(info.experience_container, panel);
    }
}
