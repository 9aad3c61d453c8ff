/*
 * Drives the tutorial handler through timed scripts and compares what happened with an exact list
 * of timestamped lines. A TutorialWorld supplies the scene, overlay and page scenes; its Play
 * method advances frames and performs the scripted actions, and its Trace collects the result.
 * Pages have to be registered or written as bundles before the script reaches "start", because the
 * handler loads them from there on. Script times are absolute frame times, so a second Play
 * carries on from where the first stopped. The last tests leave the scripts aside and check page
 * framing and the progress emitter directly.
 */
using Ostrel.Platform.Bundles;
using System.Numerics;
using Ostrel.App.Tutorial;
using Ostrel.Platform.Animation;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tests.Tutorial;

/// <summary>The tutorial's pages as recorded sequences: triggers, loads, pages on show, the main camera, the closing events.</summary>
public class TutorialSequencingTests
{
    /// <summary>
    /// Registers page1 up to the page count, the same names the world puts into built_scene_name,
    /// so each request finds its scene. Registration loads nothing yet; that waits for the start.
    /// </summary>
    private static TutorialWorld BuiltIn(int pages)
    {
        var w = new TutorialWorld(pages, builtIn: true);
        for (int i = 1; i <= pages; i++) w.BuiltIn("page" + i);
        return w;
    }

    [Fact]
    public void ThreePages_EachNextSwitchesAfterItsDelay_AndTheThirdCloses()
    {
        using var w = BuiltIn(3);
        // The run goes on to 9 s, past the last expected line at 7.80, so a late extra line would
        // also make the comparison fail.
        w.Play("0.5 start; 2 next; 4 next; 6 next", 9);

        // An action runs between two frames, after the one that reached its time. What it raises
        // directly carries that time, as button_next_3 at 6.00 does, while a trigger shows up when
        // the animator next advances, so "2 next" gives in2 at 2.10. Lines of one frame keep the
        // order in which the world notes them: triggers and events, then scenes, shown page,
        // camera and button.
        Assert.Equal(
        [
            // The first page loads 0.6 s after the start; the main camera goes as it does.
            "1.10 camera hidden",
            "1.20 trigger open_1", "1.20 scenes [page1]", "1.20 shown [page1]",
            // "next": the overlay plays its change at once, the page follows 0.66 s later.
            "2.10 trigger in2",
            "2.70 shown []", "2.70 button disabled",
            "3.40 trigger open_2", "3.40 scenes [page1,page2]", "3.40 shown [page2]", "3.40 button enabled",
            "4.10 trigger in3",
            "4.70 shown []", "4.70 button disabled",
            "5.40 trigger open_3", "5.40 scenes [page1,page2,page3]", "5.40 shown [page3]", "5.40 button enabled",
            // After the last page: the first close at once, the pages unloaded one by one 0.5 s later.
            "6.00 button_next_3", "6.00 tutorial_close_1",
            "6.60 scenes [page2,page3]", "6.70 scenes [page3]", "6.80 scenes []", "6.80 shown []", "6.80 camera shown",
            "7.80 tutorial_close_2",
        ], w.Trace);
        // The log has to show both closing events raised once each, the first one finished before
        // the second begins.
        Assert.Equal(["Raising Event 1 - tutorial_close_1", "Raising Event 1 DONE", "Raising Event 2 - tutorial_close_2", "Raising Event 2 DONE"],
            w.World.Log.Entries.Select(e => e.Line).Where(l => l.StartsWith("Raising", StringComparison.Ordinal)));
        Assert.Empty(w.Warnings);
    }

    /// <summary>Page requests after the start: what the trace shows from the first of them on, and the warnings.</summary>
    public static TheoryData<string, string, double, string[], string[]> Requests => new()
    {
        {
            "back to a page already loaded shows it again, opened 0.1 s later, with nothing loaded",
            "2 next; 4 page 0", 5,
            ["2.10 trigger in2", "2.70 shown []", "2.70 button disabled", "3.40 trigger open_2", "3.40 scenes [page1,page2]", "3.40 shown [page2]", "3.40 button enabled",
             "4.10 trigger open_1", "4.10 shown [page1]"],
            []
        },
        {
            "a request for the page on show is dismissed", "2 page 0", 3, [], ["!![TutorialExperienceHandler(Tutorial)] Dismissing tutorial request 0"]
        },
        {
            "requests out of range are dismissed", "2 page 3; 2.5 page -1", 3, [],
            ["!![TutorialExperienceHandler(Tutorial)] Dismissing tutorial request 3", "!![TutorialExperienceHandler(Tutorial)] Dismissing tutorial request -1"]
        },
        {
            // A refused request still counts, so the next "next" closes.
            "a dismissed request counts as a page: the next next closes", "2 page 0; 2.5 page 0; 3 next", 5,
            ["3.00 button_next_3", "3.00 tutorial_close_1", "3.60 scenes []", "3.60 shown []", "3.60 camera shown", "4.60 tutorial_close_2"],
            ["!![TutorialExperienceHandler(Tutorial)] Dismissing tutorial request 0", "!![TutorialExperienceHandler(Tutorial)] Dismissing tutorial request 0"]
        },
        {
            "skip on the first page closes, unloading only the page that was loaded", "2 skip", 4,
            ["2.00 tutorial_close_1", "2.60 scenes []", "2.60 shown []", "2.60 camera shown", "3.60 tutorial_close_2"],
            []
        },
        {
            "once closing, a second close and a next do nothing", "2 skip; 2.2 skip; 2.3 next", 4,
            ["2.00 tutorial_close_1", "2.60 scenes []", "2.60 shown []", "2.60 camera shown", "3.60 tutorial_close_2"],
            []
        },
        {
            "closed while a page waits to load: it is not loaded", "2 next; 2.8 skip", 5,
            ["2.10 trigger in2", "2.70 shown []", "2.70 button disabled", "2.80 tutorial_close_1", "3.40 scenes []", "3.40 camera shown", "4.40 tutorial_close_2"],
            []
        },
    };

    /// <summary>
    /// Each case begins with page 1 of three already on show, so a script lists just what is done
    /// after that. Its times start at 2, where the opening run ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void PageRequests(string what, string script, double end, string[] expected, string[] warnings)
    {
        using var w = BuiltIn(3);
        w.Play("0.5 start", 2);
        // Drops the lines of the opening page, so the expected list starts at the first request.
        // Warnings come from the log and are not cleared by this, so one raised during the start
        // would fail the case too.
        w.Trace.Clear();
        w.Play(script, end);
        // Comparing through Assert.True lets the failure message carry the case's name and the
        // whole trace, which helps when times have shifted by a frame.
        Assert.True(expected.SequenceEqual(w.Trace), what + ":\n" + string.Join("\n", w.Trace));
        Assert.Equal(warnings, w.Warnings);
    }

    [Fact]
    public void StartedAgainLater_GoesThroughEveryPageAgain()
    {
        // With two pages the second "next", at 4 s, closes the tutorial. The pages go at 4.60 and
        // 4.70 and the second closing event follows at 5.70, so the run to 6 s leaves nothing
        // pending when the object is switched off.
        using var w = BuiltIn(2);
        w.Play("0.5 start; 2 next; 4 next", 6);
        // The same handler is switched off and on again, so whatever it counted in the first run
        // must not carry over. With a page count left from that run, the "next" at 8 s would close
        // the tutorial instead of opening page 2.
        w.Play("6 stop; 6.5 start", 8);
        w.Trace.Clear();
        w.Play("8 next; 10 next", 12);

        Assert.Equal(
        [
            "8.10 trigger in2", "8.70 shown []", "8.70 button disabled", "9.40 trigger open_2", "9.40 scenes [page1,page2]", "9.40 shown [page2]", "9.40 button enabled",
            "10.00 button_next_3", "10.00 tutorial_close_1", "10.60 scenes [page2]", "10.70 scenes []", "10.70 shown []", "10.70 camera shown", "11.70 tutorial_close_2",
        ], w.Trace);
    }

    /// <summary>Where each page bundle lies (data folder, shipped folder, none) and which copy is shown.</summary>
    public static TheoryData<string, bool, bool, string?> Bundles => new()
    {
        { "the downloaded copy before the shipped one", true, true, "downloaded" },
        { "only the shipped copy", false, true, "shipped" },
        { "only the downloaded copy", true, false, "downloaded" },
        { "no copy at all", false, false, null },
    };

    /// <summary>
    /// A page on show is recognised by its marker: the content's first child is named "downloaded"
    /// or "shipped" after the copy it came from, and the trace prints that name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bundles))]
    public void PageFromABundle(string what, bool downloaded, bool shipped, string? shown)
    {
        using var w = new TutorialWorld(1, builtIn: false);
        // Each copy goes into its own folder under the same bundle name, so the folder searched
        // first decides which marker appears.
        if (downloaded) TutorialWorld.WriteBundle(w.DataExperiences, 1, "downloaded");
        if (shipped) TutorialWorld.WriteBundle(w.ShippedExperiences, 1, "shipped");
        w.Play("0.5 start", 2);

        // The pattern test binds tighter than the equality, so this reads as "the line is present
        // exactly when a copy is expected". Without a copy the searched line is "1.30 shown []",
        // which must be absent. A bundled page appears at 1.30, one frame later than the 1.20 of a
        // built-in one.
        Assert.True(w.Trace.Contains($"1.30 shown [{shown}]") == shown is not null, what + ":\n" + string.Join("\n", w.Trace));
        if (shown is null)
        {
            // The page stays empty and the main camera hidden until the tutorial closes.
            Assert.Equal([$"[TutorialExperienceHandler(Tutorial)] Failed to load {w.ShippedExperiences}/exp_tutorial_1.bundle"], w.Errors);
            // The camera was hidden as loading began and a failed load does not bring it back, so
            // it is still off at 2 s.
            Assert.False(w.MainCamera.SceneObject.ActiveSelf);
            return;
        }
        // Taken while the page is loaded, because the last assertion needs this entry after its
        // scene has gone.
        var page = w.Handler.loaded_tutorials[0];
        Assert.Equal("exp_tutorial_1", page.tutorial_handler!.loaded_content_bundle!.Name);
        Assert.Empty(w.Errors);

        // With a single page, "next" closes the tutorial. Unloading comes 0.6 s later, at 2.60, so
        // stopping at 3 s is late enough for the bundle and the page's handler to be gone, though
        // the second closing event is still to come.
        w.Play("2 next", 3);
        Assert.Empty(w.Engine.Bundles.Loaded);
        Assert.False(page.tutorial_handler.IsAlive());
    }

    [Fact]
    public void BuiltInPages_TouchNoBundleFile()
    {
        using var w = BuiltIn(1);
        // A broken file where the bundle would be: reading it would fail loudly.
        Directory.CreateDirectory(w.DataExperiences);
        // The broken data takes the exact name and folder of the downloaded copy, which would be
        // preferred over a shipped one if bundles were consulted.
        File.WriteAllText(w.DataExperiences + "/exp_tutorial_1.bundle", "not a bundle");
        w.Play("0.5 start", 2);
        Assert.Contains("1.20 shown [page1]", w.Trace);
        Assert.Empty(w.Errors);
        Assert.Empty(w.Engine.Bundles.Loaded);
    }

    [Fact]
    public void APageWithoutItsHandler_IsAnError_AndNothingIsShown()
    {
        // The BuiltIn helper gives each page a handler, so the world is set up by hand here and
        // page1 is registered without one.
        using var w = new TutorialWorld(1, builtIn: true);
        w.BuiltIn("page1", handler: false);
        w.Play("0.5 start", 2);
        Assert.Equal(["[TutorialExperienceHandler(Tutorial)] TutorialHandler <Tutorial> Not Found "], w.Errors);
        // The scene itself may have loaded; what must not happen is the overlay playing its
        // opening change for a page that cannot be controlled.
        Assert.DoesNotContain(w.Trace, l => l.Contains("trigger open_1"));
    }

    [Fact]
    public void ALoadedPage_LetsTheDeviceCameraGoFromItsCamera()
    {
        using var w = BuiltIn(1);
        w.Play("0.5 start", 2);
        // The page scene puts both tracker components on this camera, so finding neither shows
        // that loading removed them while the camera itself stayed.
        var cam = w.Handler.loaded_tutorials[0].tutorial_handler!.tutorial_cam!;
        Assert.Null(cam.GetComponent<TrackerCamera>());
        Assert.Null(cam.GetComponent<TrackerInitErrorHandler>());
        // The loaded page also has to become the active scene, in place of the main one.
        Assert.Equal("page1", w.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Framing_OffsetsCountFromTheHolderHome_AndTheFieldOfViewIsSet()
    {
        using var w = BuiltIn(1);
        w.Play("0.5 start", 2);
        var page = w.Handler.loaded_tutorials[0].tutorial_handler!;
        // The two offsets must not add up. The holder's home in the page scene is (0, 1, -4), so
        // the second call gives (0, 3, -4); a sum would give (1, 3, -4). The home kept in position
        // stays unchanged.
        page.SetOffset(new Vector3(1, 0, 0));
        page.SetOffset(new Vector3(0, 2, 0));
        page.SetFov(35f);
        Assert.Equal(new Vector3(0, 3, -4), page.camera_holder!.Transform.Position);
        Assert.Equal(new Vector3(0, 1, -4), page.position);
        Assert.Equal(35f, page.tutorial_cam!.fieldOfView);
    }

    [Fact]
    public void Framing_BeforeTheFirstFrame_TakesTheHomeFirst()
    {
        using var world = new AppWorld();
        var holder = world.Object("holder");
        holder.Transform.Position = new Vector3(2, 0, 0);
        // No frame runs before the offsets, so the home cannot come from a start-up step and has
        // to be taken by the first SetOffset call. Taking it again on the second call would start
        // from the moved holder and end at (2, 2, 0) instead of (2, 1, 0).
        var page = world.Object("page").AddComponent<TutorialHandler>(h => h.camera_holder = holder);
        page.SetOffset(new Vector3(0, 1, 0));
        page.SetOffset(new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(2, 1, 0), holder.Transform.Position);
    }

    [Fact]
    public void ProgressEmitter_ReportsTheStateNormalisedTime_EveryFrame()
    {
        using var world = new AppWorld();
        var heard = new List<float>();
        world.Engine.Events.Add<float>("tutorial_progress", heard.Add);
        var o = world.Object("overlay");
        // The emitter is created before the animator because the state's behaviour list has to
        // refer to this instance.
        var emitter = o.AddComponent<ProgressEmitter>();
        o.AddComponent<Animator>(a => a.controller = new AnimatorController
        {
            layers = [new AnimatorLayer { states = [new AnimatorState { name = "page", length = 2f, behaviours = [emitter] }] }],
        });
        // Normalised time is the time in the state divided by its length of 2 s. The first frame
        // reports 0, the next 0.25 / 2 = 0.125, and each 0.5 s frame then adds 0.25. The final
        // 1.125 shows that the value is neither clamped nor wrapped at the end. These steps are
        // exact in binary, so the floats can be compared without a tolerance.
        world.StepFor(0.5, dt: 0.25);
        world.StepFor(2.0, dt: 0.5);
        Assert.Equal([0f, 0.125f, 0.375f, 0.625f, 0.875f, 1.125f], heard);
    }
}
