/*
 * Takes the handler of the image target "harbour" through loading, failing, resetting and showing
 * an experience. A test usually lists the experience in the manifest and puts a bundle on the
 * device before it makes the target; setting the status to TRACKED then starts the load, and
 * stepping the manual clock carries it to Shown or back to Idle. Outcomes are read from the
 * handler, from the engine's scenes and bundles, and from the world's ordered log of events. xUnit
 * builds the class anew for each test case, so no world, pool or log is shared between them.
 */
using Ostrel.App.Experiences;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Scenes;
using static Ostrel.App.Experiences.ExperienceTrackableEventHandler.LifecycleState;
using static Ostrel.Platform.Tracker.TrackableStatus;

namespace Ostrel.App.Tests.Experiences;

public sealed class ExperienceLoadingTests : IDisposable
{
    private readonly ExperienceWorld _w = new("harbour");

    public void Dispose() => _w.Dispose();

    public enum Failure { NoBundleFile, NotABundle, NoExperienceHandler }

    [Theory]
    [InlineData(Failure.NoBundleFile, "[ExperienceTrackableEventHandler(harbour)] {0}/orrery.bundle does not exist")]
    [InlineData(Failure.NotABundle, "[ExperienceTrackableEventHandler(harbour)] Failed to load {0}/orrery.bundle")]
    [InlineData(Failure.NoExperienceHandler, "[ExperienceTrackableEventHandler(harbour)] ExperienceHandler <orrery> Not Found ")]
    public void LoadThatFails_LogsItsLine_AndLeavesNothingHalfMade(Failure failure, string line)
    {
        // Version 2 here against version 1 on the device opens the prompt for an outdated copy.
        // That pause lets the test spoil the file before the load begins.
        _w.Manifest(("orrery", 2, 12.5f));
        // NoBundleFile also starts with a good bundle, since its file goes only later.
        // NoExperienceHandler gets a valid bundle whose root object has an empty component list,
        // so opening it succeeds and only the search for the handler fails.
        var bytes = failure == Failure.NotABundle ? "not a zip"u8.ToArray() : ExperienceWorld.Bundle("orrery", handler: failure != Failure.NoExperienceHandler);
        _w.OnDevice("orrery", 1, bytes);
        var h = _w.Target("harbour", "orrery");
        _w.Status("harbour", TRACKED);
        _w.For(0.2); // the existing prompt: the copy on the device is older
        // Deleted only once the prompt is open: the store still lists the copy, so it is the load
        // itself that meets the missing file.
        if (failure == Failure.NoBundleFile) File.Delete(h.BundlePath);

        ExperienceWorld.PopupOf(h)!.LeftClicked(); // "Cancel": load the copy on the device
        _w.Until(() => h.State == Idle, "the load to end");
        // Five more frames, so that anything attached or announced late would still be caught
        // below.
        _w.For(0.05);

        // The folder depends on the world's temporary root, so it is filled in here. The trailing
        // space in the third expected line belongs to the message.
        Assert.Contains(string.Format(line, _w.ExperienceFolder), _w.C.Errors);
        Assert.Null(h.active_experience);
        Assert.Empty(h.experience_container!.Children);
        Assert.Empty(_w.C.Store.state_data.exp_scene_lookup);
        Assert.False(_w.SceneOf("orrery").IsValid);
        Assert.Empty(_w.Engine.Bundles.Loaded);
        // The log already holds the prompt's entry, so only "tracked" entries can be ruled out,
        // not the whole list.
        Assert.DoesNotContain(_w.Heard, e => e.StartsWith("tracked", StringComparison.Ordinal));
    }

    [Fact]
    public void BundleWithSeveralScenes_LoadsOnlyTheLast_AndFindsTheHandlerOnTheSecondRoot()
    {
        _w.Manifest(("orrery", 2, 12.5f));
        // Gives the scenes intro, credits, orrery in that order; the last has the roots "light"
        // and then "orrery", so a search that stopped at the first root would miss the handler.
        // The device version equals the manifest's, so no prompt needs an answer.
        _w.OnDevice("orrery", 2, ExperienceWorld.Bundle("orrery", earlierScenes: ["intro", "credits"], handlerOnSecondRoot: true));
        var h = _w.Target("harbour", "orrery");

        _w.Status("harbour", TRACKED);
        _w.Until(() => h.State == Shown, "the experience shown");

        Assert.False(_w.SceneOf("intro").IsValid || _w.SceneOf("credits").IsValid);
        var scene = _w.SceneOf("orrery");
        Assert.True(scene.IsValid);
        Assert.Equal(scene, _w.C.Store.state_data.GetScene("orrery"));
        Assert.Equal(scene, _w.Engine.Scenes.ActiveScene); // do_activate_scene is on by default
        Assert.Equal("model", ExperienceWorld.Attached(h));
        Assert.NotNull(h.active_experience!.loaded_content_bundle);
        // Comparing the whole log also proves that no prompt was opened.
        Assert.Equal(["tracked orrery"], _w.Heard);
    }

    [Fact]
    public void Load_PutsTheContentUnderTheContainerAtItsOwnLocalPose_AndSwitchesTheBaseToDissolved()
    {
        _w.Manifest(("orrery", 2, 12.5f));
        _w.OnDevice("orrery", 2, ExperienceWorld.Bundle("orrery"));
        var h = _w.Target("harbour", "orrery");
        // Moved off the origin so that the two ways of re-parenting differ: with the target at the
        // origin, content that kept its world position would end at local (-1, -2, -3) instead of
        // zero.
        h.experience_container!.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        h.base_animator = _w.C.World.Object("base", h.SceneObject).AddComponent<Ostrel.Platform.Animation.Animator>();

        _w.Status("harbour", TRACKED);
        _w.Until(() => h.State == Shown, "the experience shown");

        var content = h.active_experience!.content!;
        Assert.Same(h.experience_container, content.Parent);
        Assert.Equal(System.Numerics.Vector3.Zero, content.Transform.LocalPosition);
        Assert.True(content.ActiveInHierarchy && h.active_experience.SceneObject.ActiveSelf);
        Assert.True(h.base_animator.GetBool("dissolved"));
    }

    [Fact]
    public void BuiltInScene_LoadsWithoutABundle_AfterProgressOne()
    {
        // The scene has a handler with content but no animator, and is registered with the engine
        // directly. No manifest is set and the target's experience name is listed nowhere, so the
        // load can rest only on built_scene_name.
        _w.Engine.Scenes.RegisterBuiltIn(SceneDocument.Parse(
            """{ "name": "exp_test", "objects": [ { "name": "exp_test", "components": [ { "type": "ExperienceHandler", "content": "exp_test/content" } ], "children": [ { "name": "content", "children": [ { "name": "built" } ] } ] } ] }""",
            "exp_test.scene"));
        var progress = new List<float>();
        _w.Engine.Events.Add<float>(ExperienceWorld.ProgressKey, progress.Add);
        var h = _w.Target("harbour", "unlisted", t =>
        {
            t.use_built_in_scene = true;
            t.built_scene_name = "exp_test";
        });

        _w.Status("harbour", TRACKED);
        _w.Until(() => h.State == Shown, "the built-in experience shown");

        // Exactly one report, already complete: there is no download to give partial values.
        Assert.Equal([1f], progress);
        Assert.Equal("built", ExperienceWorld.Attached(h));
        Assert.Null(h.active_experience!.loaded_content_bundle);
    }

    [Fact]
    public void Reset_WithAnimation_HidesAtOnce_PoolsOneSecondLater_ThenFetchesTheNewName()
    {
        _w.Manifest(("orrery", 2, 12.5f), ("lighthouse", 1, 3f));
        _w.OnDevice("orrery", 2, ExperienceWorld.Bundle("orrery"));
        _w.OnDevice("lighthouse", 1, ExperienceWorld.Bundle("lighthouse", marker: "lamp"));
        var h = _w.Target("harbour", "orrery");
        _w.Status("harbour", TRACKED);
        _w.Until(() => h.State == Shown, "the orrery shown");
        var orrery = h.active_experience!;

        // Asking for the name already shown is refused and must leave the state alone, or the next
        // call would not start from Shown.
        Assert.False(h.ResetExperience("orrery", true));
        Assert.True(h.ResetExperience("lighthouse", true));
        // Captured before another frame runs: the hide has begun, yet the name stays "orrery"
        // until the old experience is pooled.
        var right = (hidden: !orrery.animator!.GetBool("ShowModel"), h.State, h.experience_name);
        // 95 frames end just short of the one-second delay and the 10 after them just past it, at
        // 1.05 s, so the pooling is pinned between the two.
        _w.For(0.95);
        // Copied, because the pool changes this list during the next frames.
        var pooledEarly = _w.Pool.inactiveList.ToArray();
        _w.For(0.1);

        Assert.Equal((true, Leaving, "orrery"), right);
        Assert.Empty(pooledEarly);
        Assert.Equal(["orrery"], _w.Pool.inactiveList);
        Assert.Equal("lighthouse", h.experience_name);
        Assert.True(h.download_on_first_track);
        _w.Until(() => h.State == Shown, "the lighthouse shown");
        Assert.Equal("lamp", ExperienceWorld.Attached(h));
        Assert.Same(orrery, h.previous_experience);
        // The lighthouse is expected twice after a reset, the first load only once. The full
        // comparison also excludes prompts and "lost" entries.
        Assert.Equal(["tracked orrery", "tracked lighthouse", "tracked lighthouse"], _w.Heard);
    }

    [Fact]
    public void Reset_WithNothingActiveAndTheTargetAway_LogsTheError_ChangesTheName_AndFetchesNothing()
    {
        _w.Manifest(("orrery", 2, 12.5f), ("lighthouse", 1, 3f));
        // Switched off here so that finding it true afterwards shows that the reset set it.
        var h = _w.Target("harbour", "orrery", t => t.download_on_first_track = false);

        Assert.True(h.ResetExperience("lighthouse", false));
        _w.For(0.5);

        Assert.Equal(["[ExperienceTrackableEventHandler(harbour)] active experience is null"], _w.C.Errors);
        Assert.Equal(("lighthouse", true, Idle), (h.experience_name, h.download_on_first_track, h.State));
        Assert.Equal("lighthouse", (string)_w.C.Analytics.Named("event_experience_reset").Single()["experience_name"]!);
        // With no copy on the device, a fetch would have opened a download prompt, so an empty log
        // means none was started.
        Assert.Empty(_w.Heard);
    }

    [Fact]
    public void ShowExperience_WithoutAnUsableAnimator_ReturnsFalseAndLeavesItVisible()
    {
        _w.Manifest(("orrery", 2, 12.5f));
        _w.OnDevice("orrery", 2, ExperienceWorld.Bundle("orrery"));
        var h = _w.Target("harbour", "orrery");
        Assert.False(h.ShowExperience(true)); // nothing active
        _w.Status("harbour", TRACKED);
        _w.Until(() => h.State == Shown, "the experience shown");
        h.active_experience!.animator!.Enabled = false;

        Assert.False(h.ShowExperience(false));
        // ShowModel was true while the experience was shown; still true means that the refused
        // call did not touch the animator.
        Assert.True(h.active_experience.animator.GetBool("ShowModel"));
        Assert.Equal("model", ExperienceWorld.Attached(h));
        Assert.Equal("harbour", h.GetTargetName());
    }
}
