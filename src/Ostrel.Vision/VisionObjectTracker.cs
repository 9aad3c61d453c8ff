/*
 * Turns loaded datasets into target tracks. Activation appends a track for each target of the
 * dataset, deactivation takes them out again, and both raise TracksChanged, on which VisionTracker
 * marks its list stale and passes Tracks on before it processes its next frame. Running is
 * separate state: datasets can be switched while stopped.
 */
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Tracking;

namespace Ostrel.Vision;

/// <summary>The camera tracker's object tracker: its datasets, and a track for every target of the active ones.</summary>
public sealed class VisionObjectTracker : IObjectTracker
{
    private readonly VisionTrackerSettings _settings;
    private readonly List<VisionDataSet> _created = new();
    private readonly List<IDataSet> _active = new();
    private readonly List<TargetTrack> _tracks = new();

    internal VisionObjectTracker(VisionTrackerSettings settings) => _settings = settings;

    public bool IsRunning { get; private set; }
    public IReadOnlyList<IDataSet> ActiveDataSets => _active;
    public IReadOnlyList<TargetTrack> Tracks => _tracks;
    /// <summary>Raised when the set of tracks changes, so the frame tracker takes the new targets.</summary>
    internal event Action? TracksChanged;

    public bool Start()
    {
        IsRunning = true;
        return true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // Tracks stay in the list and only their poses go, so a later Start carries on with the
        // same targets and TracksChanged need not be raised.
        foreach (var t in _tracks) if (t.Status != TrackableStatus.NO_POSE) t.Lose();
    }

    public IDataSet CreateDataSet()
    {
        var d = new VisionDataSet();
        _created.Add(d);
        return d;
    }

    public bool ActivateDataSet(IDataSet dataSet)
    {
        // Refusing a dataset that is already active keeps its targets from getting second tracks.
        if (dataSet is not VisionDataSet d || !_created.Contains(d) || !d.IsLoaded || d.IsActive) return false;
        d.IsActive = true;
        _active.Add(d);
        // Targets, Features and Images are parallel lists: index i means the same target in each.
        for (int i = 0; i < d.Targets.Count; i++)
            _tracks.Add(new TargetTrack(d.Targets[i], new TargetModel(d.Features[i], d.Targets[i].Size, d.Images[i]), _settings));
        TracksChanged?.Invoke();
        return true;
    }

    public bool DeactivateDataSet(IDataSet dataSet)
    {
        if (dataSet is not VisionDataSet d || !_active.Remove(d)) return false;
        d.IsActive = false;
        // Runs backwards because RemoveAt shifts only the entries after i, which have been
        // visited.
        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            if (!d.Targets.Contains(_tracks[i].Trackable)) continue;
            var track = _tracks[i];
            _tracks.RemoveAt(i);
            if (track.Status != TrackableStatus.NO_POSE) track.Lose();
        }
        TracksChanged?.Invoke();
        return true;
    }
}
