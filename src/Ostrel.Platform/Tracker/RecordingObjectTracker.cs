/*
 * Creates numbered datasets, tracks which are active and records each call with its outcome in the
 * owning tracker. A dataset's IsActive flag and its place in the active list change together, in
 * ActivateDataSet and DeactivateDataSet. RecordingTracker.SetStatus walks that same list to find
 * the trackable to move.
 */
namespace Ostrel.Platform.Tracker;

/// <summary>The recording tracker's object tracker.</summary>
public sealed class RecordingObjectTracker : IObjectTracker
{
    private readonly RecordingTracker _owner;
    private readonly List<IDataSet> _active = new();
    private int _created;

    internal RecordingObjectTracker(RecordingTracker owner) => _owner = owner;

    public bool StartSucceeds { get; set; } = true;
    public bool IsRunning { get; private set; }
    public IReadOnlyList<IDataSet> ActiveDataSets => _active;
    public List<RecordingDataSet> Created { get; } = new();

    public bool Start()
    {
        IsRunning = StartSucceeds;
        _owner.Record($"ObjectTracker.Start -> {RecordingTracker.Answer(IsRunning)}");
        return IsRunning;
    }

    public void Stop()
    {
        IsRunning = false;
        _owner.Record("ObjectTracker.Stop");
        // The datasets stay active, so a later Start needs no new activation.
        foreach (var d in _active) Lose((RecordingDataSet)d);
    }

    public IDataSet CreateDataSet()
    {
        var d = new RecordingDataSet(_owner, ++_created);
        Created.Add(d);
        _owner.Record($"CreateDataSet -> {d.Label}");
        return d;
    }

    public bool ActivateDataSet(IDataSet dataSet)
    {
        // The Created test turns away a dataset made by another tracker.
        bool ok = dataSet is RecordingDataSet d && Created.Contains(d) && d.IsLoaded && !d.IsActive;
        if (ok)
        {
            var mine = (RecordingDataSet)dataSet;
            mine.Inner.IsActive = true;
            _active.Add(mine);
        }
        _owner.Record($"ActivateDataSet {Label(dataSet)} -> {RecordingTracker.Answer(ok)}");
        return ok;
    }

    public bool DeactivateDataSet(IDataSet dataSet)
    {
        // Remove doubles as the check, and success proves the cast below, because only
        // RecordingDataSet instances enter the list.
        bool ok = _active.Remove(dataSet);
        _owner.Record($"DeactivateDataSet {Label(dataSet)} -> {RecordingTracker.Answer(ok)}");
        if (!ok) return false;
        var d = (RecordingDataSet)dataSet;
        d.Inner.IsActive = false;
        Lose(d);
        return true;
    }

    private static void Lose(RecordingDataSet d)
    {
        // The last pose is passed along unchanged; only the status drops.
        foreach (var t in d.Inner.Targets) t.Report(TrackableStatus.NO_POSE, t.Pose);
    }

    private static string Label(IDataSet d) => d is RecordingDataSet r ? r.Label : "foreign";
}
