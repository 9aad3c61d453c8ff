/*
 * Drives experience handlers on image targets through finding, prompting, downloading, showing,
 * losing and updating, and checks the state, the attached content and the events heard. Most tests
 * call Arrange, which fills the manifest, cloud, device and network before it makes the harbour
 * target, and then Run, which plays a script of words against that target. Time moves when the
 * shared ExperienceWorld steps its manual clock in 0.01 s frames, so a test can stop just before
 * and just after a delay. The tests with two targets build them directly, because both handlers
 * listen to the same popup response event.
 */
using Ostrel.App.Content;
using Ostrel.App.Experiences;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using static Ostrel.App.Experiences.ExperienceTrackableEventHandler.LifecycleState;
using static Ostrel.Platform.Tracker.TrackableStatus;
using State = Ostrel.App.Experiences.ExperienceTrackableEventHandler.LifecycleState;

namespace Ostrel.App.Tests.Experiences;

public sealed class ExperienceLifecycleTests : IDisposable
{
    /// <summary>
    /// The expected texts have the form ExperienceWorld.Heard builds: "prompt " and the popup's
    /// body. The 12.5 is the size given to the manifest in Arrange, so the two must change
    /// together.
    /// </summary>
    private const string New = "prompt Download Content (12.5MiB)";
    /// <summary>
    /// Asked when the device holds a copy that is older than the manifest's version or marked
    /// dirty.
    /// </summary>
    private const string Existing = "prompt Download the latest Content (12.5MiB)";
    private const string BadInternet = "prompt Unable to download content";
    private const string Tracked = "tracked orrery";
    private const string Lost = "lost orrery";

    /// <summary>
    /// The names become the trackables of the data set, and Status asserts that the tracker knows
    /// the name it is given. xUnit makes a new instance of this class for each test case, so no
    /// pool, store or event list carries over between cases.
    /// </summary>
    private readonly ExperienceWorld _w = new("harbour", "pier");

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// What the device, cloud, manifest and network hold before the target exists. Version 2 is
    /// published to the cloud in all of these setups, Unknown included.
    /// </summary>
    public enum Setup
    {
        /// <summary>Version 2 in the manifest and the cloud; nothing on the device.</summary>
        Cloud,
        /// <summary>As Cloud, with version 2 on the device, clean.</summary>
        Device,
        /// <summary>As Cloud, with version 1 on the device.</summary>
        DeviceOld,
        /// <summary>As Device, but marked dirty.</summary>
        DeviceDirty,
        /// <summary>The manifest does not list the experience.</summary>
        Unknown,
        /// <summary>As Cloud, with the user's preference to always download.</summary>
        Always,
        /// <summary>As Cloud, with network calls that never answer.</summary>
        Stalled,
        /// <summary>As Cloud, offline.</summary>
        Offline,
    }

    /// <summary>
    /// Puts the content and network in place first and makes the target last, because Target steps
    /// a frame and the handler should find its surroundings ready in it.
    /// </summary>
    private ExperienceTrackableEventHandler Arrange(Setup setup)
    {
        // Without this entry the bundle is still published below, so in the Unknown setup the
        // manifest alone keeps the experience from being fetched.
        if (setup != Setup.Unknown) _w.Manifest(("orrery", 2, 12.5f));
        _w.Publish("orrery", 2, ExperienceWorld.Bundle("orrery", marker: "v2"));
        // Both setups store the same version and bytes as the cloud; the dirty bit is the single
        // difference, so a prompt in DeviceDirty can come from nothing else.
        if (setup is Setup.Device or Setup.DeviceDirty) _w.OnDevice("orrery", 2, ExperienceWorld.Bundle("orrery", marker: "v2"), dirty: setup == Setup.DeviceDirty);
        // The marker names the content's child, which Attached reads back: "v1" proves that the
        // old copy was shown, "v2" that the cloud's was.
        if (setup == Setup.DeviceOld) _w.OnDevice("orrery", 1, ExperienceWorld.Bundle("orrery", marker: "v1"));
        if (setup == Setup.Always) _w.C.Store.user_preferences_data = new() { always_download = true };
        if (setup == Setup.Stalled) _w.C.Cloud.Network.Condition = NetworkCondition.Stalled;
        if (setup == Setup.Offline) _w.C.Cloud.Network.Condition = NetworkCondition.Offline;
        return _w.Target("harbour", "orrery");
    }

    /// <summary>Runs a script of steps on the target (see the cases for the words).</summary>
    private void Run(ExperienceTrackableEventHandler h, string script)
    {
        // Words are played in order with no frames between them unless a word steps the clock, so
        // "found lost wait" finds and loses the target within the same instant.
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Looked up again at every step. A missing popup would not fail here but at the first
            // word that clicks it.
            var popup = ExperienceWorld.PopupOf(h)!;
            switch (step)
            {
                case "found": _w.Status("harbour", TRACKED); break;
                case "ext": _w.Status("harbour", EXTENDED_TRACKED); break;
                case "lost": _w.Status("harbour", NO_POSE); break;
                // Ten frames, the delay between finding a target and acting on it: "found" alone
                // ends in Waiting, "found wait" in Prompting.
                case "wait": _w.For(0.1); break;
                case "left": popup.LeftClicked(); break;
                case "right": popup.RightClicked(); break;
                case "middle": popup.SingleClicked(); break;
                // Steps until the handler reports the download finished, not for a fixed time.
                // Loading comes after that, so scripts that need the content attached go on with
                // "shown".
                case "done": _w.Until(() => h.download_done, "the download"); break;
                case "shown": _w.Until(() => h.State == Shown, "the experience shown"); break;
                // Steps the handler's own timeout, so the scripts keep working if its value
                // changes.
                case "watchdog": _w.For(h.NO_RPOGRESS_TIMEOUT); break;
                case "online": _w.C.Cloud.Network.Condition = NetworkCondition.Online; break;
                // The manifest must name version 3 before ManifestUpdate is called, since an
                // update that finds the same version does nothing. The new bundle carries the
                // marker "v3".
                case "update":
                    _w.Manifest(("orrery", 3, 12.5f));
                    _w.Publish("orrery", 3, ExperienceWorld.Bundle("orrery", marker: "v3"));
                    h.ManifestUpdate();
                    break;
                // Covers the 1.5 s until the base is back and the 1 s more until the old version
                // is unloaded, after which the handler asks about the new one.
                case "leave": _w.For(2.5); break;
                // A misspelt word fails the case instead of silently leaving out a step.
                default: throw new ArgumentException("no step " + step);
            }
        }
    }

    /// <summary>
    /// Each case gives the setup, the script, the final state, the marker attached and the events
    /// heard in order. For example, DeviceOld with "found wait left shown" has version 1 on the
    /// device and 2 in the manifest, so it hears the Existing prompt; left declines, version 1 is
    /// loaded, and the case ends in Shown with "v1" and a tracked event. Stalled in the third place
    /// is the handler's state, while Setup.Stalled is a network that never answers.
    /// </summary>
    [Theory]
    // found and the 0.1 s wait
    [InlineData(Setup.Cloud, "found", Waiting, "", "")]
    [InlineData(Setup.Cloud, "found wait", Prompting, "", New)]
    [InlineData(Setup.Cloud, "found lost wait", Prompting, "", New)]                  // found and lost within 0.1 s still asks
    [InlineData(Setup.Unknown, "found wait", Idle, "", "")]
    [InlineData(Setup.Device, "found wait", Loading, "", "")]
    [InlineData(Setup.DeviceOld, "found wait", Prompting, "", Existing)]
    [InlineData(Setup.DeviceDirty, "found wait", Prompting, "", Existing)]
    [InlineData(Setup.Always, "found wait", Downloading, "", "")]
    // prompt responses
    [InlineData(Setup.Cloud, "found wait left", Idle, "", New)]                      // new-exit
    [InlineData(Setup.Cloud, "found wait right", Downloading, "", New)]              // new-okay
    [InlineData(Setup.DeviceOld, "found wait left shown", Shown, "v1", Existing + ", " + Tracked)]  // existing-cancel loads the old copy
    [InlineData(Setup.DeviceOld, "found wait right done shown", Shown, "v2", Existing + ", " + Tracked)]
    [InlineData(Setup.Offline, "found wait right", Stalled, "", New + ", " + BadInternet)]
    [InlineData(Setup.Offline, "found wait right online middle done shown", Shown, "v2", New + ", " + BadInternet + ", " + Tracked)]
    // the download
    [InlineData(Setup.Cloud, "found wait right done shown", Shown, "v2", New + ", " + Tracked)]
    [InlineData(Setup.Always, "found wait done shown", Shown, "v2", Tracked)]
    [InlineData(Setup.Stalled, "found wait right watchdog", Stalled, "", New + ", " + BadInternet)]
    [InlineData(Setup.Stalled, "found wait right watchdog online middle done shown", Shown, "v2", New + ", " + BadInternet + ", " + Tracked)]
    [InlineData(Setup.Cloud, "found wait right lost", Idle, "", New)]                // lost cancels the download
    [InlineData(Setup.Cloud, "found wait lost right done", Idle, "", New)]           // answered while lost: downloaded, not loaded
    [InlineData(Setup.Cloud, "found wait lost right done found wait shown", Shown, "v2", New + ", " + Tracked)]  // then from the device
    // found again while asking
    [InlineData(Setup.Cloud, "found wait ext found wait", Prompting, "", New + ", " + New)]
    // shown, lost, pooled
    [InlineData(Setup.Device, "found wait shown lost", Idle, "", Tracked + ", " + Lost)]
    [InlineData(Setup.Device, "found wait shown lost found wait", Shown, "v2", Tracked + ", " + Lost + ", " + Tracked)]
    [InlineData(Setup.Device, "found wait shown ext found wait", Shown, "v2", Tracked)]
    [InlineData(Setup.Device, "found wait shown ext lost", Idle, "", Tracked + ", " + Lost)]   // extended tracking ran out: gone as well
    [InlineData(Setup.Device, "found wait shown ext lost found wait", Shown, "v2", Tracked + ", " + Lost + ", " + Tracked)]
    [InlineData(Setup.Cloud, "found wait right ext lost", Idle, "", New)]              // and its download cancelled
    [InlineData(Setup.Device, "found ext found wait shown wait", Shown, "v2", Tracked)]  // found twice within 0.1 s: one fetch
    [InlineData(Setup.DeviceOld, "found wait left ext found wait shown", Shown, "v1", Existing + ", " + Tracked)]  // found while loading
    // a new version while shown
    [InlineData(Setup.Device, "found wait shown update", Leaving, "v2", Tracked)]
    [InlineData(Setup.Device, "found wait shown update leave", Prompting, "", Tracked + ", " + Existing)]
    [InlineData(Setup.Device, "found wait shown update leave right done shown", Shown, "v3", Tracked + ", " + Existing + ", " + Tracked)]
    public void Lifecycle_StepsFromASetup_EndInTheState_WithWhatIsAttachedAndWhatWasHeard(Setup setup, string script, State expected,
        string attached, string heard)
    {
        var h = Arrange(setup);

        Run(h, script);

        Assert.Equal(expected, h.State);
        // Attached gives null when no active content is under the container; the table writes that
        // as an empty string.
        Assert.Equal(attached, ExperienceWorld.Attached(h) ?? "");
        Assert.Equal(heard, string.Join(", ", _w.Heard));
        // Being offline, timing out or cancelling must not log an error; an experience missing
        // from the manifest logs exactly one.
        Assert.Equal(setup == Setup.Unknown ? 1 : 0, _w.C.Errors.Count);
    }

    /// <summary>
    /// Three ways for a job to end: cancelled by losing the target, given up by the watchdog, and
    /// finished. All must clean up alike.
    /// </summary>
    [Theory]
    [InlineData(Setup.Cloud, "found wait right lost")]
    [InlineData(Setup.Stalled, "found wait right watchdog")]
    [InlineData(Setup.Cloud, "found wait right done shown")]
    public void DownloadJob_CancelledLostOrDone_IsForgottenAndTheProgressListenerOff(Setup setup, string script)
    {
        var h = Arrange(setup);

        Run(h, script);

        Assert.Null(h.download_instance);
        // Searches the whole engine, so a job that the handler has let go of but that still lives
        // is caught too.
        Assert.Empty(_w.Engine.SharedData.FindAll<GeneralDownloader>());
        // The progress event has one name for all targets, so a listener left on would hear
        // another target's download and warn that it has no job.
        Assert.False(h.float_game_event_listener!.Enabled);
    }

    [Fact]
    public void SecondDownloadRequest_ForTheExperienceAlreadyDownloading_StartsNoSecondJob()
    {
        var h = Arrange(Setup.Always);
        // Set after Arrange, whose Always setup leaves the network online. A stalled call keeps
        // the first job open while the second request arrives.
        _w.C.Cloud.Network.Condition = NetworkCondition.Stalled;
        Run(h, "found wait");
        var first = h.download_instance;

        // Going from extended tracking back to tracked counts as a new find, which is what makes
        // the second request.
        Run(h, "ext found wait");

        Assert.NotNull(first);
        Assert.Same(first, h.download_instance);
        // The same reference alone would not rule out a second job that the handler does not hold.
        Assert.Single(_w.Engine.SharedData.FindAll<GeneralDownloader>());
    }

    [Fact]
    public void Watchdog_FiresOnlyAfterTheTimeout_WithItsAnalytics_AndTryAgainStartsAFreshJob()
    {
        var h = Arrange(Setup.Stalled);
        Run(h, "found wait right");
        var first = h.download_instance;
        // Stops five frames short of the timeout; the next 0.1 s passes it by the same margin. The
        // states on both sides are kept, so firing early fails as well as firing late.
        _w.For(h.NO_RPOGRESS_TIMEOUT - 0.05);
        var before = h.State;

        _w.For(0.1);
        var after = h.State;
        // Single also fails if the timeout is reported twice.
        var badInternet = _w.C.Analytics.Named("bad_internet").Single();
        // The middle button is the retry. The network is still stalled, so the fresh job stays
        // open and can be compared with the first.
        Run(h, "middle");

        Assert.Equal((Downloading, Stalled), (before, after));
        Assert.Equal(("experience", "no_progress_timeout", "orrery"), ((string)badInternet["type"]!, (string)badInternet["issue"]!, (string)badInternet["bundle_name"]!));
        Assert.True(first!.is_cancelled);
        Assert.NotNull(h.download_instance);
        Assert.NotSame(first, h.download_instance);
    }

    [Fact]
    public void InternetTimeoutTest_RaisesProgressZero_AndTheBadInternetPromptOpensAfterTheTimeout()
    {
        var h = Arrange(Setup.Always);
        // The network is online here, so the flag alone must hold back the progress. Always skips
        // the download question, which leaves the bad internet prompt as the sole one heard.
        h.internet_timeout_test = true;
        var progress = new List<float>();
        _w.Engine.Events.Add<float>(ExperienceWorld.ProgressKey, progress.Add);

        Run(h, "found wait");
        var started = h.State;
        // Copied now because the listener keeps adding to the list while the watchdog runs.
        var raised = progress.ToArray();
        Run(h, "watchdog");

        Assert.Equal(Downloading, started);
        Assert.Equal([0f], raised);
        Assert.Equal(State.Stalled, h.State);
        Assert.Equal(BadInternet, string.Join(", ", _w.Heard));
    }

    [Fact]
    public void NoInternet_PromptIsFilledAfterTheCloseDelay_AndReportsReachability()
    {
        var h = Arrange(Setup.Offline);
        Run(h, "found wait right");
        var popup = ExperienceWorld.PopupOf(h)!;
        // Read before any frame is stepped: the old title still stands because the popup is
        // refilled after its close delay.
        var titleAtOnce = popup.text_title!.text;

        _w.For(0.34);

        Assert.Equal("Download Request", titleAtOnce);
        Assert.Equal("Internet Unavailable", popup.text_title.text);
        var e = _w.C.Analytics.Named("bad_internet").Single();
        // The issue tells this case from the watchdog's, which reports "no_progress_timeout" under
        // the same event name.
        Assert.Equal(("experience", "internet_reachability", "orrery"), ((string)e["type"]!, (string)e["issue"]!, (string)e["bundle_name"]!));
    }

    /// <summary>
    /// Both handlers receive every popup response, so each has to recognise its own.
    /// </summary>
    [Fact]
    public void PromptAnswers_ReachOnlyTheHandlerWhosePopupWasPressed()
    {
        _w.Manifest(("orrery", 2, 12.5f), ("lighthouse", 1, 3f));
        var harbour = _w.Target("harbour", "orrery");
        var pier = _w.Target("pier", "lighthouse");
        // Nothing is published for these two targets; the stalled network keeps the pier's job
        // open, so its state and id can be read.
        _w.C.Cloud.Network.Condition = NetworkCondition.Stalled;
        _w.Status("harbour", TRACKED);
        _w.Status("pier", TRACKED);
        _w.For(0.1);

        ExperienceWorld.PopupOf(pier)!.RightClicked();

        Assert.Equal((Prompting, Downloading), (harbour.State, pier.State));
        Assert.Null(harbour.download_instance);
        Assert.Equal("lighthouse", pier.download_instance!.instance_id);
    }

    /// <summary>
    /// Whichever way the harbour is answered, its popup closes on an event that the pier's popup
    /// hears too. The package's real popup is used because its animator and close event are what
    /// could take the other prompt down.
    /// </summary>
    [Theory]
    [InlineData("left")]
    [InlineData("right")]
    public void TwoTargetsAskingAtOnce_AnAnswerToOne_LeavesTheOthersPromptOpen_WhoseAnswerStillBringsItsExperience(string answer)
    {
        _w.Manifest(("orrery", 2, 12.5f), ("lighthouse", 1, 3f));
        _w.Publish("orrery", 2, ExperienceWorld.Bundle("orrery"));
        _w.Publish("lighthouse", 1, ExperienceWorld.Bundle("lighthouse"));
        var harbour = _w.Target("harbour", "orrery", popup: ExperienceWorld.PackagePopup());
        var pier = _w.Target("pier", "lighthouse", popup: ExperienceWorld.PackagePopup());
        _w.Status("harbour", TRACKED);
        _w.Status("pier", TRACKED);
        // Longer than the 0.1 s wait, so that the cards can also fade in; PopupShown wants an
        // alpha of exactly 1.
        _w.For(0.5);
        Assert.True(ExperienceWorld.PopupShown(harbour) && ExperienceWorld.PopupShown(pier));

        var harbourPopup = ExperienceWorld.PopupOf(harbour)!;
        if (answer == "left") harbourPopup.LeftClicked();
        else harbourPopup.RightClicked();
        _w.For(0.5);

        Assert.False(ExperienceWorld.PopupShown(harbour));
        Assert.True(ExperienceWorld.PopupShown(pier), "the pier's prompt went with the harbour's answer");
        Assert.Equal(Prompting, pier.State);
        Assert.Equal("Download Content (3MiB)", ExperienceWorld.PopupOf(pier)!.text_body!.text);

        ExperienceWorld.PopupOf(pier)!.RightClicked();
        _w.Until(() => pier.State == Shown, "the lighthouse shown");
        _w.For(0.5);
        Assert.False(ExperienceWorld.PopupShown(pier));
        // "model" is the marker Bundle uses when none is given.
        Assert.Equal("model", ExperienceWorld.Attached(pier));
    }

    [Fact]
    public void UnknownAnswerOfThisHandler_IsWarnedWithThePartThatMatchedNothing()
    {
        var h = Arrange(Setup.Cloud);
        Run(h, "found wait");
        var popup = ExperienceWorld.PopupOf(h)!;
        // The ids are changed after the prompt has been filled. The parts after the handler's name
        // are the prompt and the answer: here "new" is known and "later" is not, so the warning
        // names "later"; in "maybe-okay" the prompt already fails, so it names "maybe".
        popup.popup_buttons[0].id = "ExperienceTrackableEventHandler-new-later";
        popup.popup_buttons[1].id = "ExperienceTrackableEventHandler-maybe-okay";

        popup.LeftClicked();
        Run(h, "ext found wait");
        // Set again because the second prompt fills the popup anew and may give the button its
        // usual id.
        popup.popup_buttons[1].id = "ExperienceTrackableEventHandler-maybe-okay";
        popup.RightClicked();

        Assert.Equal(["!![ExperienceTrackableEventHandler(harbour)] No prompt handle for later",
            "!![ExperienceTrackableEventHandler(harbour)] No prompt handle for maybe"], _w.C.Warnings);
    }

    [Fact]
    public void UnknownExperience_LogsItsError_AsksNothing_AndMakesNothing()
    {
        var h = Arrange(Setup.Unknown);

        Run(h, "found wait");

        Assert.Equal(["[ExperienceTrackableEventHandler(harbour)] Unknown Experience <orrery>"], _w.C.Errors);
        Assert.Empty(_w.Heard);
        Assert.Null(h.download_instance);
        Assert.Empty(h.experience_container!.Children);
    }

    [Fact]
    public void TrackedWhileTheObjectTrackerIsStopped_DoesNothingAtAll()
    {
        var h = Arrange(Setup.Device);
        var targetEvents = new List<string>();
        _w.Engine.Events.Add<string>("target_tracked", targetEvents.Add);
        _w.Tracker.ObjectTracker.Stop();

        // Calls the handler directly, so the result does not depend on whether a stopped tracker
        // would deliver a status. The bundle is on the device, so a handler that went on would
        // leave Idle within the 0.2 s.
        h.OnTrackableStateChanged(NO_POSE, TRACKED);
        _w.For(0.2);

        Assert.Equal(Idle, h.State);
        Assert.Empty(targetEvents);
    }

    [Fact]
    public void PoolReuse_ShowsTheSameInstanceWithoutALoad_AndRaisesProgressOneThenTracked()
    {
        var h = Arrange(Setup.Device);
        Run(h, "found wait shown lost");
        // Losing the target deactivates the instance but leaves it under the container, so it can
        // be compared with the one shown next.
        var first = h.experience_container!.Children.Single();
        var order = new List<string>();
        // Added after the first showing, so the list holds the events of the reuse alone.
        _w.Engine.Events.Add<float>(ExperienceWorld.ProgressKey, p => order.Add("progress " + p));
        _w.Engine.Events.Add<string>("experience_tracked", n => order.Add("tracked " + n));
        int bundles = _w.Engine.Bundles.Loaded.Count;

        // No "shown" step is needed: a pooled instance is back by the end of the 0.1 s wait,
        // whereas a load from the device would still be in Loading.
        Run(h, "found wait");

        Assert.Equal(Shown, h.State);
        Assert.Same(first, h.experience_container.Children.Single());
        Assert.True(first.ActiveSelf && h.active_experience!.SceneObject.ActiveSelf);
        Assert.Equal(bundles, _w.Engine.Bundles.Loaded.Count);
        Assert.Equal(["progress 1", "tracked orrery"], order);
        Assert.True(h.active_experience.animator!.GetBool("ShowModel"));
    }

    [Fact]
    public void ManifestUpdateWithTheSameVersion_DoesNothing_AndWithAnotherWhileNothingIsShown_OnlyDropsTheKeptCopy()
    {
        var h = Arrange(Setup.Device);
        Run(h, "found wait shown lost");
        h.ManifestUpdate();
        // Longer than the 1.5 s after which a changed version drops the copy, so a drop wrongly
        // started by the same version would show in the kept list.
        _w.For(2);
        var kept = _w.Pool.inactiveList.ToArray();

        _w.Manifest(("orrery", 3, 12.5f));
        h.ManifestUpdate();
        // Looks at the pool at 1.4 s and again at 1.6 s, on either side of the 1.5 s delay.
        _w.For(1.4);
        var before = _w.Pool.inactiveList.ToArray();
        _w.For(0.2);

        Assert.Equal(["orrery"], kept);
        Assert.Equal(["orrery"], before);
        Assert.Empty(_w.Pool.inactiveList);
        Assert.Contains("Experience <orrery Update - 2 -> 3", _w.C.Log.Entries.Select(e => e.Line));
        Assert.Empty(_w.Heard.Skip(2)); // nothing fetched while the target is away
    }

    [Fact]
    public void ManifestUpdateWhileShown_HidesAtOnce_BringsTheBaseBackAfter1_5s_AndUnloadsTheOldVersion1sLater()
    {
        var h = Arrange(Setup.Device);
        var baseObject = _w.C.World.Object("base", h.SceneObject);
        // Added before the target is found, so that the handler has a base to dissolve when it
        // shows the experience.
        h.base_animator = baseObject.AddComponent<Ostrel.Platform.Animation.Animator>();
        Run(h, "found wait shown");
        var old = h.active_experience!;
        // Kept while the instance lives, to check later that its scene was unloaded and not just
        // its object destroyed.
        var oldScene = old.SceneObject.Scene;

        Run(h, "update");
        // Read with no frame stepped since the update, which proves that hiding starts within the
        // ManifestUpdate call.
        bool hidden = !old.animator!.GetBool("ShowModel");
        _w.For(1.45);
        bool dissolvedAt145 = h.base_animator.GetBool("dissolved");
        _w.For(0.1);
        bool dissolvedAt155 = h.base_animator.GetBool("dissolved");
        // Brings the total to 2.55 s, just past the unloading due at 2.5 s.
        _w.For(1.0);

        Assert.True(hidden);
        Assert.Equal((true, false), (dissolvedAt145, dissolvedAt155));
        Assert.False(old.IsAlive());
        Assert.False(oldScene.IsValid);
        Assert.Empty(_w.Pool.inactiveList);
        Assert.Equal(Prompting, h.State);
    }

    [Fact]
    public void Destroyed_CancelsItsDownload()
    {
        var h = Arrange(Setup.Stalled);
        Run(h, "found wait right");
        // The job is held here because it has to be inspected after its handler is gone. The
        // stalled network keeps it from finishing first, so the cancellation can come from the
        // destruction alone.
        var job = h.download_instance!;

        _w.Engine.Destroy(h.SceneObject);
        _w.C.World.Step(0.01);

        Assert.True(job.is_cancelled);
    }

    [Fact]
    public void ProgressWithNoJob_IsWarned()
    {
        var h = Arrange(Setup.Cloud);

        // The target was never found, so there is no job; a late or foreign progress event must
        // end in a warning, not an exception.
        h.ProgressUpdate(0.5f);

        Assert.Equal(["!![ExperienceTrackableEventHandler(harbour)] Download Instance null for orrery"], _w.C.Warnings);
    }
}
