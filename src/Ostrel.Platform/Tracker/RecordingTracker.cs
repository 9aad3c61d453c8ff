namespace Ostrel.Platform.Tracker;

/// <summary>
/// A tracker runtime for tests: writes every call with its answer into <see cref="Calls"/> (frames only count),
/// answers as told, and moves trackables only when the test says (<see cref="SetStatus"/>). Datasets are real:
/// they load N.xml and N.dat from disk.
/// </summary>
public sealed class RecordingTracker : ITrackerRuntime
{
    private readonly List<string> _calls = new();

    public RecordingTracker()
    {
        ObjectTracker = new RecordingObjectTracker(this);
        CameraDevice = new RecordingCameraDevice(this);
    }

    /// <summary>Every call in order, as "Name argument -> answer".</summary>
    public IReadOnlyList<string> Calls => _calls;
    public int Frames { get; private set; }
    public double LastFrameTime { get; private set; } = double.NaN;

    /// <summary>Null lets initialisation succeed; a text makes it fail with that reason.</summary>
    public string? InitializeFailure { get; set; }
    public bool CameraOpens { get; set; } = true;
    public HashSet<TrackerHint> RefusedHints { get; } = new();
    public Dictionary<TrackerHint, int> Hints { get; } = new();

    public bool IsInitialized { get; private set; }
    public bool IsCameraOpen { get; private set; }
    public RecordingObjectTracker ObjectTracker { get; }
    public RecordingCameraDevice CameraDevice { get; }
    IObjectTracker ITrackerRuntime.ObjectTracker => ObjectTracker;
    ICameraDevice ITrackerRuntime.CameraDevice => CameraDevice;

    /// <summary>A phone's camera, unless a test sets another.</summary>
    public float VerticalFieldOfView { get; set; } = 42f;

    public bool Initialize(out string? error)
    {
        error = InitializeFailure;
        IsInitialized = error is null;
        Record($"Initialize -> {Answer(IsInitialized)}");
        return IsInitialized;
    }

    public bool SetHint(TrackerHint hint, int value)
    {
        bool ok = !RefusedHints.Contains(hint);
        if (ok) Hints[hint] = value;
        Record($"SetHint {hint} {value} -> {Answer(ok)}");
        return ok;
    }

    public bool StartCamera()
    {
        IsCameraOpen = CameraOpens;
        Record($"StartCamera -> {Answer(IsCameraOpen)}");
        return IsCameraOpen;
    }

    public void StopCamera()
    {
        IsCameraOpen = false;
        Record("StopCamera");
    }

    public void Update(double time)
    {
        Frames++;
        LastFrameTime = time;
    }

    /// <summary>Moves the named trackable of an active dataset to the status (and pose); false when there is none.</summary>
    public bool SetStatus(string trackableName, TrackableStatus status, TrackablePose? pose = null)
    {
        foreach (var dataSet in ObjectTracker.ActiveDataSets)
            foreach (var t in ((RecordingDataSet)dataSet).Inner.Targets)
                if (t.Name == trackableName)
                {
                    t.Report(status, pose ?? t.Pose);
                    return true;
                }
        return false;
    }

    public void ClearCalls() => _calls.Clear();

    internal void Record(string call) => _calls.Add(call);

    internal static string Answer(bool ok) => ok ? "true" : "false";
}
