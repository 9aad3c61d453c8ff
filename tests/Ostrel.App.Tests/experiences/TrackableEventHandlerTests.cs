/*
 * Checks how handlers turn changes of tracking status into found and lost calls, visible or hidden
 * content, and events. The first tests call a base handler directly through ProbeHandler, which
 * records the direction taken. Several later ones use SimpleTarget, which builds a data set, a
 * camera and a wired handler but steps nothing, so that the test decides when the handler starts
 * and when to listen. Statuses then mainly come from the tracker by target name. The last test
 * carries the events on through scene listeners to a timer and its analytics.
 */
using Ostrel.App.Experiences;
using Ostrel.App.Tests.Tracker;
using Ostrel.Platform.Core;
using Ostrel.Platform.Rendering;
using Ostrel.Platform.Tracker;
using Ostrel.Platform.UI;
using static Ostrel.Platform.Tracker.TrackableStatus;

namespace Ostrel.App.Tests.Experiences;

public sealed class TrackableEventHandlerTests : IDisposable
{
    private static readonly string[] Keys = ["target_tracked", "target_lost", "experience_tracked", "experience_lost"];

    private readonly TrackerWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>A base handler that records which way the mapping went.</summary>
    public sealed class ProbeHandler : BaseTrackableEventHandler
    {
        public readonly List<string> Calls = new();

        public override void OnTrackingFound()
        {
            // Recorded before the base call, which still runs, so the probe switches components
            // like the plain handler does.
            Calls.Add("found");
            base.OnTrackingFound();
        }

        public override void OnTrackingLost()
        {
            Calls.Add("lost");
            base.OnTrackingLost();
        }
    }

    /// <summary>
    /// A new DETECTED, TRACKED or EXTENDED_TRACKED counts as found, NO_POSE and LIMITED as lost.
    /// Going from TRACKED straight to NO_POSE leaves the toggle alone; the other lost cases hide
    /// it. Under an inactive parent three changes are ignored: DETECTED to TRACKED, TRACKED to
    /// EXTENDED_TRACKED and TRACKED to NO_POSE. The other rows with an inactive parent still make
    /// their call.
    /// </summary>
    [Theory]
    [InlineData(NO_POSE, DETECTED, true, "found", true)]
    [InlineData(NO_POSE, DETECTED, false, "found", true)]
    [InlineData(DETECTED, TRACKED, true, "found", true)]
    [InlineData(DETECTED, TRACKED, false, "", true)]
    [InlineData(TRACKED, EXTENDED_TRACKED, true, "found", true)]
    [InlineData(TRACKED, EXTENDED_TRACKED, false, "", true)]
    [InlineData(TRACKED, NO_POSE, true, "lost", true)]
    [InlineData(TRACKED, NO_POSE, false, "", true)]
    [InlineData(EXTENDED_TRACKED, NO_POSE, true, "lost", false)]
    [InlineData(EXTENDED_TRACKED, NO_POSE, false, "lost", false)]
    [InlineData(DETECTED, NO_POSE, true, "lost", false)]
    [InlineData(LIMITED, NO_POSE, true, "lost", false)]
    [InlineData(TRACKED, LIMITED, true, "lost", false)]
    [InlineData(NO_POSE, LIMITED, false, "lost", false)]
    public void BaseMapping_FromPreviousAndNewStatus_FindsLosesOrIgnores(TrackableStatus previous, TrackableStatus status, bool active, string call, bool toggleShown)
    {
        var parent = _w.World.Object("targets");
        var o = _w.World.Object("harbour", parent);
        var toggle = _w.World.Object("toggle");
        var handler = o.AddComponent<ProbeHandler>(h => h.toggle_on_track = toggle);
        _w.World.Step();
        // Switched after the step, so the handler has started while active; its own object stays
        // active and only the hierarchy above it is off.
        parent.SetActive(active);

        handler.OnTrackableStateChanged(previous, status);

        Assert.Equal(call, string.Join(", ", handler.Calls));
        Assert.Equal(toggleShown, toggle.ActiveSelf);
    }

    [Fact]
    public void FoundAndLost_SwitchEveryRendererColliderAndCanvasBelow_InactiveOnesIncluded()
    {
        var o = _w.World.Object("harbour");
        var hidden = _w.World.Object("hidden", o);
        hidden.SetActive(false);
        var mesh = _w.World.Object("model", o).AddComponent<MeshRenderer>();
        var line = hidden.AddComponent<LineRenderer>();
        var box = hidden.AddComponent<BoxCollider>();
        var canvas = _w.World.Object("panel", hidden).AddComponent<Canvas>();
        var label = _w.World.Object("label", o).AddComponent<TextLabel>();
        var handler = o.AddComponent<ProbeHandler>();
        _w.World.Step();

        // Lost then found moves each flag both ways. The values are copied into an array before
        // the second call overwrites them.
        handler.OnTrackingLost();
        var afterLost = new[] { mesh.Enabled, line.Enabled, box.Enabled, canvas.Enabled };
        handler.OnTrackingFound();
        var afterFound = new[] { mesh.Enabled, line.Enabled, box.Enabled, canvas.Enabled };

        Assert.Equal([false, false, false, false], afterLost);
        Assert.Equal([true, true, true, true], afterFound);
        Assert.True(label.Enabled); // not a renderer, collider or canvas
    }

    private (SimpleTrackableEventHandler Handler, SceneObject Container, SceneObject Toggle, SceneObject Holder, MeshRenderer Model) SimpleTarget()
    {
        // The data set must be written, loaded and activated before a target can be tracked; its
        // target name matches trackable_name below, which is how SetStatus("harbour") reaches this
        // handler.
        string xml = TrackerWorld.WriteDataset(Path.Combine(_w.Root, "ds"), "city", ("harbour", 0.2f));
        var dataSet = _w.Tracker.ObjectTracker.CreateDataSet();
        Assert.True(dataSet.Load(xml));
        Assert.True(_w.Tracker.ObjectTracker.ActivateDataSet(dataSet));
        _w.Engine.Tracker.Initialize();
        _w.World.Object("AR Camera").AddComponent<TrackerCamera>();

        var o = _w.World.Object("harbour");
        var container = _w.World.Object("experience_container", o);
        var model = _w.World.Object("model", container).AddComponent<MeshRenderer>();
        var toggle = _w.World.Object("toggle");
        var holder = _w.World.Object("place_holder");
        toggle.SetActive(false);
        // The handler registers with a trackable on its own object; without one it stays
        // unregistered, as a test below shows.
        o.AddComponent<TrackableTarget>(t => t.trackable_name = "harbour");
        var handler = o.AddComponent<SimpleTrackableEventHandler>(h =>
        {
            h.experience_container = container;
            h.toggle_on_track = toggle;
            h.place_holder = holder;
            h.experience_name = "orrery";
        });
        return (handler, container, toggle, holder, model);
    }

    [Fact]
    public void SimpleHandler_AtStart_HidesItsTargetAndRaisesTargetLostOnly()
    {
        var heard = _w.Listen(Keys);
        var (_, container, toggle, holder, _) = SimpleTarget();
        // Switched on by hand, since the toggle was made inactive: only a start that really hides
        // both can give the two false values below.
        container.SetActive(true);
        toggle.SetActive(true);

        _w.World.Step();

        Assert.Equal(["target_lost harbour"], heard);
        Assert.Equal((false, false, true), (container.ActiveSelf, toggle.ActiveSelf, holder.ActiveSelf));
    }

    /// <summary>
    /// In these sequences only a change to TRACKED raises the found pair, and only TRACKED straight
    /// to NO_POSE the lost pair, target before experience. A way out through EXTENDED_TRACKED or
    /// LIMITED raises nothing, and a return to TRACKED raises the found pair again.
    /// </summary>
    [Theory]
    [InlineData("TRACKED", "target_tracked harbour, experience_tracked orrery")]
    [InlineData("TRACKED NO_POSE", "target_tracked harbour, experience_tracked orrery, target_lost harbour, experience_lost orrery")]
    [InlineData("TRACKED EXTENDED_TRACKED NO_POSE", "target_tracked harbour, experience_tracked orrery")]
    [InlineData("TRACKED EXTENDED_TRACKED TRACKED", "target_tracked harbour, experience_tracked orrery, target_tracked harbour, experience_tracked orrery")]
    [InlineData("DETECTED NO_POSE", "")]
    [InlineData("DETECTED TRACKED LIMITED NO_POSE", "target_tracked harbour, experience_tracked orrery")]
    [InlineData("DETECTED EXTENDED_TRACKED", "")]
    public void SimpleHandler_StatusSequences_RaiseFoundAndLostEvents(string statuses, string events)
    {
        var (_, _, _, _, _) = SimpleTarget();
        _w.World.Step();
        // Listening starts after the first step, so the target_lost raised at start is not in the
        // list.
        var heard = _w.Listen(Keys);

        foreach (var s in statuses.Split(' ')) Assert.True(_w.Tracker.SetStatus("harbour", Enum.Parse<TrackableStatus>(s)));

        Assert.Equal(events, string.Join(", ", heard));
    }

    [Fact]
    public void SimpleHandler_Tracked_ShowsContentAndToggle_HidesPlaceHolder_AndLeavingForGoodViaExtendedOnlyHidesDrawing()
    {
        var (_, container, toggle, holder, model) = SimpleTarget();
        _w.World.Step();

        _w.Tracker.SetStatus("harbour", TRACKED);
        var shown = (container.ActiveSelf, toggle.ActiveSelf, holder.ActiveSelf, model.Enabled);
        _w.Tracker.SetStatus("harbour", EXTENDED_TRACKED);
        // This is a lost case of the base mapping that also hides the toggle. The place holder
        // does not come back.
        _w.Tracker.SetStatus("harbour", NO_POSE);
        var gone = (container.ActiveSelf, toggle.ActiveSelf, holder.ActiveSelf, model.Enabled);

        Assert.Equal((true, true, false, true), shown);
        // Not "lost" for the app: the container stays, only the drawing and the toggle go.
        Assert.Equal((true, false, false, false), gone);
    }

    [Fact]
    public void SimpleHandler_ChangeToTrackedWhileItsObjectIsInactive_DoesNothingAtAll()
    {
        var (handler, container, toggle, _, model) = SimpleTarget();
        _w.World.Step();
        var heard = _w.Listen(Keys);
        // Disabled by hand so that a found call, which would enable it, could be seen. The change
        // is passed in directly instead of through the tracker.
        model.Enabled = false;
        handler.SceneObject.SetActive(false);

        handler.OnTrackableStateChanged(NO_POSE, TRACKED);

        Assert.Empty(heard);
        Assert.Equal((false, false, false), (container.ActiveSelf, toggle.ActiveSelf, model.Enabled));
    }

    [Fact]
    public void SimpleHandler_OnAnObjectWithoutTrackable_StaysUnregistered_AndStillStartsHidden()
    {
        var heard = _w.Listen(Keys);
        var o = _w.World.Object("loose");
        var handler = o.AddComponent<SimpleTrackableEventHandler>();

        _w.World.Step();

        Assert.Null(handler.mTrackableBehaviour);
        // The payload after the key is empty, as there is no trackable to take a name from; with
        // no container, toggle or place holder set the start still completes.
        Assert.Equal(["target_lost "], heard);
    }
    [Fact]
    public void HandlerEventsWiredInTheScene_ReachTheExperienceTimer()
    {
        string xml = TrackerWorld.WriteDataset(Path.Combine(_w.Root, "ds"), "city", ("harbour", 0.2f));
        var dataSet = _w.Tracker.ObjectTracker.CreateDataSet();
        dataSet.Load(xml);
        _w.Tracker.ObjectTracker.ActivateDataSet(dataSet);
        _w.Engine.Tracker.Initialize();
        // In this raw string doubled braces insert a value and single ones are plain JSON. No
        // argument is given in the response, so the method receives the event's own text.
        string Listener(string key, string method) =>
            $$"""{ "type": "StringGameEventListener", "event_name": "{{key}}", "Response": [ { "target": "Timer", "component": "ExperienceTimer", "method": "{{method}}" } ] }""";
        _w.World.Load($$"""
            { "objects": [
              { "name": "AR Camera", "components": [ { "type": "TrackerCamera" } ] },
              { "name": "Timer", "components": [ { "type": "ExperienceTimer" },
                {{Listener("target_tracked", "EventTargetTracked")}}, {{Listener("target_lost", "EventTargetLost")}},
                {{Listener("experience_tracked", "EventExperienceTracked")}}, {{Listener("experience_lost", "EventExperienceLost")}} ] },
              { "name": "harbour", "components": [ { "type": "TrackableTarget", "trackable_name": "harbour" },
                { "type": "SimpleTrackableEventHandler", "experience_name": "orrery", "experience_container": "harbour/experience_container" } ],
                "children": [ { "name": "experience_container" } ] } ] }
            """);
        _w.World.Step();

        _w.Tracker.SetStatus("harbour", TRACKED);
        _w.World.StepFor(2.0);
        _w.Tracker.SetStatus("harbour", NO_POSE);

        var sent = _w.World.Analytics.Events;
        // The start gives the first target_lost and content_timer, TRACKED gives target_tracked
        // and experience_loaded, and NO_POSE the final two. Index 5 is thus the timer entry for
        // the two seconds stepped in between.
        Assert.Equal(["target_lost", "content_timer", "target_tracked", "experience_loaded", "target_lost", "content_timer"], sent.Select(e => e.Name));
        Assert.Equal(("experience", "orrery"), (sent[5]["timer_type"], sent[5]["timer_name"]));
        Assert.Equal(2.0, (double)sent[5]["time_value"]!, 6);
    }
}
