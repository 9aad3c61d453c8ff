/*
 * Checks how a scene target finds the trackable of its name, follows it and lets it go. Binding
 * happens as the world steps, so the order of creating the target, activating a dataset and
 * stepping is what sets the tests apart. Status changes reach the target's handlers at once,
 * without a step, and gather in _heard as "name old->new". The constructor attaches and
 * initialises the runtime and adds a camera first.
 */
using System.Numerics;
using Ostrel.Platform.Bundles;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tests.Bundles;
using Ostrel.Platform.Tracker;

namespace Ostrel.Platform.Tests.Tracker;

public sealed class TrackableTargetTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly BundleFixture _files = new();
    private readonly RecordingTracker _runtime = new();
    private readonly List<string> _heard = new();

    public TrackableTargetTests()
    {
        _world.Engine.Tracker.Attach(_runtime);
        _world.Engine.Tracker.Initialize();
        _world.Object("AR Camera").AddComponent<TrackerCamera>();
    }

    public void Dispose()
    {
        _world.Dispose();
        _files.Dispose();
    }

    /// <summary>
    /// Writes the xml and .dat pair, then loads and activates it. Trackables keep the order of the
    /// targets given, which the tests rely on when they index them.
    /// </summary>
    private IDataSet Activate(string name, params string[] targets)
    {
        string xml = Path.Combine(_files.Folder, name + ".xml");
        File.WriteAllText(xml, new TrackerDatasetFile(targets.Select(t => new ImageTargetEntry(t, new Vector2(0.2f, 0.3f), t + ".png")).ToList()).ToXml());
        using (var dat = File.Create(Path.ChangeExtension(xml, ".dat")))
            TrackerDatasetFile.WriteImages(dat, targets.Select(t => (t + ".png", BundleFixture.Png(1, 1, 0, 0, 0))));
        var d = _runtime.ObjectTracker.CreateDataSet();
        Assert.True(d.Load(xml));
        Assert.True(_runtime.ObjectTracker.ActivateDataSet(d));
        return d;
    }

    private TrackableTarget Target(string name, SceneObject? on = null)
    {
        // The name is set in the configuring callback, and the handler is added before any step,
        // so it also hears the change that binding brings.
        var t = (on ?? _world.Object(name)).AddComponent<TrackableTarget>(c => c.trackable_name = name);
        t.RegisterHandler(new Handler(_heard, name));
        return t;
    }

    [Fact]
    public void TargetInTheScene_FollowsTheTrackableOfItsName_OnceItsDatasetIsActive()
    {
        var harbour = Target("harbour");
        // This frame passes with no dataset active, so the target has to go on looking in later
        // ones.
        _world.Step();
        var d = Activate("city", "bridge", "harbour");
        _world.Step();

        _runtime.SetStatus("harbour", TrackableStatus.DETECTED, new TrackablePose(new Vector3(0, 0, 0.4f), Quaternion.Identity));
        _runtime.SetStatus("harbour", TrackableStatus.TRACKED);
        // Must leave no entry in _heard: the target listens to its own name only, though both are
        // in one dataset.
        _runtime.SetStatus("bridge", TrackableStatus.TRACKED);
        _runtime.ObjectTracker.DeactivateDataSet(d);

        Assert.Equal(["harbour NO_POSE->DETECTED", "harbour DETECTED->TRACKED", "harbour TRACKED->NO_POSE"], _heard);
        Assert.Same(d.Trackables[1], harbour.Bound);
        // The pose outlives both the status set without one and the deactivation.
        Assert.Equal(new Vector3(0, 0, 0.4f), harbour.Pose.Position);
    }

    [Fact]
    public void TargetEnabledWhileItsTrackableIsTracked_HearsItAsAChange_AndDisabledLosesIt()
    {
        Activate("city", "harbour");
        _world.Step();
        // Tracked before the target exists, so no later change would tell it; binding itself must
        // report NO_POSE->TRACKED.
        _runtime.SetStatus("harbour", TrackableStatus.TRACKED);

        var harbour = Target("harbour");
        _world.Step();
        harbour.Enabled = false;
        // Comes after the target is disabled, so it is not heard; disabling has already reported
        // the loss and cleared Bound.
        _runtime.SetStatus("harbour", TrackableStatus.LIMITED);

        Assert.Equal(["harbour NO_POSE->TRACKED", "harbour TRACKED->NO_POSE"], _heard);
        Assert.Null(harbour.Bound);
    }

    [Fact]
    public void NameOfADeactivatedDataset_IsFollowedInTheNextOneThatHoldsIt()
    {
        var harbour = Target("harbour");
        var old = Activate("old", "harbour");
        _world.Step();
        _runtime.ObjectTracker.DeactivateDataSet(old);
        // Swapped without a step in between, so the target must drop the old trackable and find
        // the new one in a single frame. The old one never had a pose, so the swap itself is
        // silent.
        var fresh = Activate("new", "harbour");
        _world.Step();

        _runtime.SetStatus("harbour", TrackableStatus.TRACKED);

        Assert.Same(fresh.Trackables[0], harbour.Bound);
        Assert.Equal(["harbour NO_POSE->TRACKED"], _heard);
    }

    [Fact]
    public void TargetWithoutAnActiveTrackable_StaysNoPose()
    {
        var lonely = Target("lonely");
        // A dataset is active but lacks the name, so the target does not settle for another
        // trackable.
        Activate("city", "harbour");
        _world.Step();

        Assert.Null(lonely.Bound);
        Assert.Equal(TrackableStatus.NO_POSE, lonely.Status);
        Assert.Empty(_heard);
    }

    private sealed class Handler(List<string> heard, string name) : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status) => heard.Add($"{name} {previous}->{status}");
    }
}
