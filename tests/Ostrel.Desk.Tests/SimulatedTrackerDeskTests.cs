/*
 * Follows what happens to the desk and its tracks when datasets are activated and deactivated on a
 * running engine. The constructor gives the tracker a LayDesk callback, which builds a desk from
 * the active datasets' trackables. Active loads and activates a dataset, which lays the desk at
 * once, and Step moves the manual clock and the engine together. The last test uses the same setup
 * to tell camera frames from tracked frames.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk.Tests;

/// <summary>A desk laid from the active datasets (the viewer's default desk), and the camera's frames.</summary>
public sealed class SimulatedTrackerDeskTests : IDisposable
{
    private readonly DatasetFiles _files = new();
    private readonly ManualClock _clock = new();
    private readonly Engine _engine;
    private readonly SimulatedTracker _tracker = new(new DeskModel(Vector2.One, []));
    /// <summary>
    /// One entry per laying, holding the number of prints, so both the count of calls and what each
    /// one received can be checked.
    /// </summary>
    private readonly List<int> _laidWith = new();

    public SimulatedTrackerDeskTests()
    {
        _engine = new Engine(_clock);
        _engine.Scenes.CreateScene("desk");
        // Set before any dataset is activated, so the first activation already goes through it.
        _tracker.LayDesk = active =>
        {
            var prints = active.SelectMany(d => d.Trackables).Select(t => (t.Name, t.Size)).ToList();
            _laidWith.Add(prints.Count);
            return DeskModel.Layout(prints);
        };
        _engine.Tracker.Attach(_tracker);
        Assert.True(_engine.Tracker.Initialize());
        _engine.CreateObject("AR Camera").AddComponent<TrackerCamera>();
    }

    public void Dispose()
    {
        _engine.Dispose();
        _files.Dispose();
    }

    private IDataSet Active(string name, params (string, Vector2)[] targets)
    {
        var d = _tracker.ObjectTracker.CreateDataSet();
        Assert.True(d.Load(_files.Write(name, targets)));
        Assert.True(_tracker.ObjectTracker.ActivateDataSet(d));
        return d;
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _clock.Advance(1.0 / 30);
            _engine.Step();
        }
    }

    [Fact]
    public void Desk_IsLaidAnewAsDatasetsComeAndGo_AndEveryTrackFindsItsPrintOnIt()
    {
        var city = Active("city", ("card", new Vector2(0.15f, 0.1f)));
        Active("garden", ("pond", new Vector2(0.15f, 0.15f)), ("roses", new Vector2(0.1f, 0.1f)));
        // The second laying gets all three prints, not just the two added: the desk is rebuilt
        // from every active dataset.
        Assert.Equal([1, 3], _laidWith);
        Assert.Equal(2, _tracker.DeskVersion);
        // Same reference, not just equal values: a track still holding a print of the previous
        // desk would fail here.
        Assert.All(_tracker.Tracks, t => Assert.Same(_tracker.Desk.Find(t.Trackable.Name), t.Print));

        Assert.True(_tracker.ObjectTracker.DeactivateDataSet(city));

        Assert.Equal(["pond", "roses"], _tracker.Desk.Prints.Select(p => p.Name));
        Assert.Equal(["pond", "roses"], _tracker.Tracks.Select(t => t.Trackable.Name));
        Assert.All(_tracker.Tracks, t => Assert.Same(_tracker.Desk.Find(t.Trackable.Name), t.Print));
    }

    [Fact]
    public void FoundPrint_IsLostWhenTheDeskIsLaidAnew_AndFoundAgainWhereItNowLies()
    {
        Active("city", ("card", new Vector2(0.15f, 0.1f)));
        Assert.True(_tracker.ObjectTracker.Start());
        var card = _tracker.Tracks[0];
        _tracker.Camera.Pose = _tracker.Camera.ViewOf(card.Print!);
        // Five frames are more than the default detection latency of three, so the print has time
        // to be found.
        Step(5);
        Assert.Equal(TrackableStatus.TRACKED, card.Status);

        Active("garden", ("pond", new Vector2(0.15f, 0.15f)));
        // No step lies between the activation and this check, so the status must drop as part of
        // laying the desk and not on the next frame.
        Assert.Equal(TrackableStatus.NO_POSE, card.Trackable.Status);

        // Looked up by name again, because the camera must be aimed at the print's place on the
        // new desk.
        var moved = _tracker.Tracks.Single(t => t.Trackable.Name == "card");
        _tracker.Camera.Pose = _tracker.Camera.ViewOf(moved.Print!);
        Step(5);
        Assert.Equal(TrackableStatus.TRACKED, moved.Status);
    }

    [Fact]
    public void CameraFrames_AreTakenWhileTheCameraIsOpen_TrackedOnlyWhileTheObjectTrackerRuns()
    {
        Active("city", ("card", new Vector2(0.15f, 0.1f)));
        _tracker.Camera.Pose = new CameraPose(0.1f, 0.4f, 0.2f, 10f, -80f);

        Step(30);
        // Frames are counted as images from the first step, but as tracked camera frames only once
        // the object tracker has started.
        Assert.Equal((30L, 0L), (_tracker.ImageFrames, _tracker.CameraFrames));
        Assert.Equal(_tracker.Camera.View().Position, _tracker.FrameView.Position);

        Assert.True(_tracker.ObjectTracker.Start());
        Step(30);
        // The difference of 30 is the run before Start; those frames are not made up for later.
        Assert.Equal((60L, 30L), (_tracker.ImageFrames, _tracker.CameraFrames));
    }
}
