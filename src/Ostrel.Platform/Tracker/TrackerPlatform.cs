using Ostrel.Platform.Core;

namespace Ostrel.Platform.Tracker;

/// <summary>
/// The AR tracker as the app sees it, one per engine (<c>engine.Tracker</c>). The host (the desktop executable,
/// or a test) attaches a runtime. Started callbacks may be registered before that; they are called once, on the
/// main thread, when the runtime is initialised and a <see cref="TrackerCamera"/> is enabled, whichever comes
/// last. Until a runtime is attached, asking for it throws.
/// </summary>
public sealed class TrackerPlatform
{
    private ITrackerRuntime? _runtime;
    private Action[] _startedCallbacks = [];
    private int _enabledCameras;
    private bool _cameraOpen;
    private long _lastFrame = -1;
    private readonly List<TrackableTarget> _targets = new();
    private readonly List<TrackableTarget> _unbound = new();
    private readonly Dictionary<string, ITrackable> _activeByName = new(StringComparer.Ordinal);
    private IDataSet[] _boundDataSets = [];

    public ITrackerRuntime Runtime { get => _runtime ?? throw NotAttached(); set => _runtime = value; }
    public bool IsAttached => _runtime is not null;

    public IObjectTracker ObjectTracker => Runtime.ObjectTracker;
    public ICameraDevice CameraDevice => Runtime.CameraDevice;

    public bool IsInitialized => _runtime?.IsInitialized == true;
    /// <summary>Why the last initialisation failed; null when it did not.</summary>
    public string? InitializationError { get; private set; }
    /// <summary>True once the started callbacks have been called.</summary>
    public bool HasStarted { get; private set; }
    /// <summary>True while the camera feeds the tracker.</summary>
    public bool IsCameraOpen => _cameraOpen;

    public void Attach(ITrackerRuntime runtime) => Runtime = runtime;

    /// <summary>Adds a callback for the tracker's start; one registered after the start is not called.</summary>
    public void RegisterStartedCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _startedCallbacks = [.. _startedCallbacks, callback];
    }

    public bool UnregisterStartedCallback(Action callback)
    {
        int i = Array.IndexOf(_startedCallbacks, callback);
        if (i < 0) return false;
        _startedCallbacks = [.. _startedCallbacks[..i], .. _startedCallbacks[(i + 1)..]];
        return true;
    }

    public bool SetHint(TrackerHint hint, int value) => Runtime.SetHint(hint, value);

    /// <summary>Initialises the runtime (a second call does nothing more); false when it failed.</summary>
    public bool Initialize()
    {
        var runtime = Runtime;
        if (!runtime.IsInitialized)
        {
            if (!runtime.Initialize(out string? error))
            {
                InitializationError = error ?? "the tracker could not be initialised";
                return false;
            }
            InitializationError = null;
        }
        OpenCameraIfWanted();
        return true;
    }

    internal void CameraEnabled()
    {
        _enabledCameras++;
        OpenCameraIfWanted();
    }

    internal void CameraDisabled()
    {
        if (_enabledCameras > 0) _enabledCameras--;
        if (_enabledCameras == 0 && _cameraOpen)
        {
            _cameraOpen = false;
            _runtime?.StopCamera();
        }
    }

    /// <summary>Called by every enabled <see cref="TrackerCamera"/>; the runtime sees each engine frame once, and
    /// the targets then stand at their poses from the camera that called first.</summary>
    internal void Frame(TrackerCamera camera, FrameTime time)
    {
        if (!_cameraOpen || _lastFrame == time.FrameCount) return;
        _lastFrame = time.FrameCount;
        BindTargets();
        Runtime.Update(time.UnscaledTime);
        PlaceTargets(camera.Transform);
    }

    /// <summary>Stands every target with a pose at that pose from the camera's object.</summary>
    public void PlaceTargets(Transform camera)
    {
        // Moving a target calls no handler, so the list stays as it is while it is walked.
        for (int i = 0; i < _targets.Count; i++) _targets[i].Place(camera);
    }

    /// <summary>The enabled scene targets.</summary>
    public IReadOnlyList<TrackableTarget> Targets => _targets;

    // Bound at the next tracker frame, so that handlers registering in their first frame hear the status then.
    internal void AddTarget(TrackableTarget target)
    {
        _targets.Add(target);
        _unbound.Add(target);
    }

    internal void RemoveTarget(TrackableTarget target)
    {
        _targets.Remove(target);
        _unbound.Remove(target);
    }

    /// <summary>Points the scene targets at the trackables of their names among the active datasets (the first
    /// activated wins a name held twice): every target when the active datasets have changed, else the new ones.</summary>
    public void BindTargets()
    {
        if (_runtime is null) return;
        var active = _runtime.ObjectTracker.ActiveDataSets;
        List<TrackableTarget> rebind;
        if (SameDataSets(active))
        {
            if (_unbound.Count == 0) return;
            rebind = _unbound;
        }
        else
        {
            _boundDataSets = active.ToArray();
            _activeByName.Clear();
            foreach (var d in _boundDataSets)
                foreach (var t in d.Trackables) _activeByName.TryAdd(t.Name, t);
            rebind = _targets;
        }
        // A handler may enable or disable targets while hearing of its own: those wait for the next frame.
        var now = rebind.ToArray();
        _unbound.Clear();
        foreach (var target in now) target.Bind(_activeByName.GetValueOrDefault(target.Name));
    }

    private bool SameDataSets(IReadOnlyList<IDataSet> active)
    {
        if (active.Count != _boundDataSets.Length) return false;
        for (int i = 0; i < active.Count; i++)
            if (!ReferenceEquals(active[i], _boundDataSets[i])) return false;
        return true;
    }

    private void OpenCameraIfWanted()
    {
        if (_cameraOpen || _enabledCameras == 0 || _runtime is not { IsInitialized: true } runtime) return;
        if (!runtime.StartCamera()) return;
        _cameraOpen = true;
        if (HasStarted) return;
        HasStarted = true;
        foreach (var callback in _startedCallbacks) callback();
    }

    private static InvalidOperationException NotAttached() => new("No tracker runtime is attached");
}
