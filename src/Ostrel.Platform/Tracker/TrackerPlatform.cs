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

    /// <summary>Called by every enabled <see cref="TrackerCamera"/>; the runtime sees each engine frame once.</summary>
    internal void Frame(FrameTime time)
    {
        if (!_cameraOpen || _lastFrame == time.FrameCount) return;
        _lastFrame = time.FrameCount;
        Runtime.Update(time.UnscaledTime);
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
