/*
 * Sets up a whole tracking session for a test and lets it run frame by frame without real time
 * passing. The constructor writes the datasets to disk, loads and activates them, and starts the
 * object tracker; a test then moves Camera, calls Step and reads Changes. Time moves only through
 * Step, so frame numbers in the recorded changes are repeatable.
 */
using System.Numerics;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk.Tests;

/// <summary>
/// An engine on a manual clock with the simulated tracker attached and started on a desk, its datasets loaded
/// and active, and every status change recorded as "frame: name previous->new".
/// </summary>
public sealed class DeskRig : IDisposable, ITrackableEventHandler
{
    public const double Frame = 1.0 / 30;
    private readonly DatasetFiles _files = new();
    private readonly List<string> _changes = new();
    /// <summary>
    /// Status callbacks carry no name, so the Named handler puts its own here just before
    /// forwarding the call.
    /// </summary>
    private string _reporting = "";

    public DeskRig(DeskModel desk, SimulatedTrackerSettings? settings = null, params (string Target, Vector2 Size)[][] datasets)
    {
        // Clock is set by its property initializer, which runs before this body, so the engine can
        // take it here.
        Engine = new Engine(Clock);
        Engine.Scenes.CreateScene("desk");
        Tracker = new SimulatedTracker(desk, settings);
        Engine.Tracker.Attach(Tracker);
        Assert.True(Engine.Tracker.Initialize());
        Engine.CreateObject("AR Camera").AddComponent<TrackerCamera>();
        // Without explicit datasets, one is made of all the desk's prints at their true sizes.
        if (datasets.Length == 0) datasets = [desk.Prints.Select(p => (p.Name, p.Size)).ToArray()];
        for (int i = 0; i < datasets.Length; i++)
        {
            var d = Engine.Tracker.ObjectTracker.CreateDataSet();
            Assert.True(d.Load(_files.Write("set" + i, datasets[i])));
            Assert.True(Engine.Tracker.ObjectTracker.ActivateDataSet(d));
            DataSets.Add(d);
            // Handlers go on after loading, when the trackables exist, and before the tracker
            // starts, so changes from the first tracked frame on are recorded.
            foreach (var t in d.Trackables) t.RegisterHandler(new Named(this, t.Name));
        }
        Assert.True(Engine.Tracker.ObjectTracker.Start());
    }

    public ManualClock Clock { get; } = new();
    public Engine Engine { get; }
    public SimulatedTracker Tracker { get; }
    public PhoneCamera Camera => Tracker.Camera;
    public List<IDataSet> DataSets { get; } = new();
    public IReadOnlyList<string> Changes => _changes;
    public long FrameCount => Engine.Time.FrameCount;

    /// <summary>
    /// Throws if the name is missing or occurs in more than one dataset.
    /// </summary>
    public ITrackable Trackable(string name) => DataSets.SelectMany(d => d.Trackables).Single(t => t.Name == name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // The clock moves first, so the engine's step sees a full frame of elapsed time.
            Clock.Advance(Frame);
            Engine.Step();
        }
    }

    /// <summary>
    /// Rounding keeps a quotient just under a whole number from losing a frame; 0.5 seconds gives
    /// 15 frames.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status) =>
        _changes.Add($"{Engine.Time.FrameCount}: {_reporting} {previous}->{status}");

    public void Dispose()
    {
        // The engine goes first, so the dataset files outlive everything that loaded them.
        Engine.Dispose();
        _files.Dispose();
    }

    private sealed class Named(DeskRig rig, string name) : ITrackableEventHandler
    {
        public void OnTrackableStateChanged(TrackableStatus previous, TrackableStatus status)
        {
            rig._reporting = name;
            rig.OnTrackableStateChanged(previous, status);
        }
    }
}
