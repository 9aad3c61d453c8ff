/*
 * Keeps one PrintTrack for each target of the active datasets, in activation order, for
 * SimulatedTracker.Update to step while this is running. Each change of the active datasets is
 * passed to the owner's Relay; if that lays a new desk, all tracks are rebuilt, otherwise only the
 * changed dataset's tracks are added or removed.
 */
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>The simulated tracker's object tracker: its datasets and the tracks of the active ones.</summary>
public sealed class SimulatedObjectTracker : IObjectTracker
{
    private readonly SimulatedTracker _owner;
    private readonly List<DataSet> _created = new();
    private readonly List<IDataSet> _active = new();
    private readonly List<PrintTrack> _tracks = new();

    internal SimulatedObjectTracker(SimulatedTracker owner) => _owner = owner;

    public bool IsRunning { get; private set; }
    public IReadOnlyList<IDataSet> ActiveDataSets => _active;
    internal List<PrintTrack> Tracks => _tracks;

    public bool Start()
    {
        IsRunning = true;
        return true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        // The tracks stay listed, so a later Start resumes with them from NO_POSE.
        foreach (var t in _tracks) if (t.Status != TrackableStatus.NO_POSE) t.Lose();
    }

    public IDataSet CreateDataSet()
    {
        var d = new DataSet();
        _created.Add(d);
        return d;
    }

    public bool ActivateDataSet(IDataSet dataSet)
    {
        if (dataSet is not DataSet d || !_created.Contains(d) || !d.IsLoaded || d.IsActive) return false;
        d.IsActive = true;
        _active.Add(d);
        // The dataset must already be in the active list, as the new desk is laid from it.
        if (_owner.Relay(_active)) RebuildTracks();
        else foreach (var t in d.Targets) _tracks.Add(_owner.NewTrack(t));
        return true;
    }

    public bool DeactivateDataSet(IDataSet dataSet)
    {
        if (dataSet is not DataSet d || !_active.Remove(d)) return false;
        d.IsActive = false;
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _tracks.Count - 1; i >= 0; i--)
        {
            if (!d.Targets.Contains(_tracks[i].Trackable)) continue;
            var track = _tracks[i];
            _tracks.RemoveAt(i);
            if (track.Status != TrackableStatus.NO_POSE) track.Lose();
        }
        if (_owner.Relay(_active)) RebuildTracks();
        return true;
    }

    private void RebuildTracks()
    {
        // Old tracks hold prints of the previous desk, so they report their loss before NewTrack
        // looks each name up on the current one.
        foreach (var t in _tracks) if (t.Status != TrackableStatus.NO_POSE) t.Lose();
        _tracks.Clear();
        foreach (var d in _active)
            foreach (var t in ((DataSet)d).Targets) _tracks.Add(_owner.NewTrack(t));
    }
}
