using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>
/// The tracker of the virtual phone over the desk: each camera frame it measures every print of the active
/// datasets from the phone camera and sets its status and pose by the rules of <see cref="PrintTrack"/>. Driven
/// by the engine's frames (through <see cref="TrackerPlatform"/>), at most one camera frame per engine frame, at
/// the video mode's frame rate.
/// </summary>
public sealed class SimulatedTracker : ITrackerRuntime
{
    /// <summary>Landscape frames at 30 per second, as a phone camera delivers them.</summary>
    public static readonly VideoMode DefaultVideoMode = new(CameraPixelFormat.Rgb24, 1280, 720, 30f);

    private readonly SimulatedObjectTracker _objectTracker;
    private readonly PoseNoise _noise;
    private readonly Dictionary<TrackerHint, int> _hints = new();
    private double _nextFrame = double.NegativeInfinity;

    public SimulatedTracker(DeskModel desk, SimulatedTrackerSettings? settings = null, VideoMode? videoMode = null,
        float verticalFieldOfView = PhoneCamera.DefaultVerticalFieldOfView)
    {
        Desk = desk;
        Settings = settings ?? SimulatedTrackerSettings.Default;
        CameraDevice = new SimulatedCameraDevice(videoMode ?? DefaultVideoMode);
        Camera = new PhoneCamera(CameraDevice.SelectedVideoMode, verticalFieldOfView);
        _noise = new PoseNoise(Settings);
        _objectTracker = new SimulatedObjectTracker(this);
    }

    public DeskModel Desk { get; private set; }

    /// <summary>
    /// When set, the desk is laid anew from the active datasets whenever they change, so that it holds their prints
    /// (the default desk); null keeps the desk it was given.
    /// </summary>
    public Func<IReadOnlyList<IDataSet>, DeskModel>? LayDesk { get; set; }

    /// <summary>Bumped each time the desk is laid anew.</summary>
    public int DeskVersion { get; private set; }
    public SimulatedTrackerSettings Settings { get; }
    public PhoneCamera Camera { get; }
    public SimulatedCameraDevice CameraDevice { get; }
    public IObjectTracker ObjectTracker => _objectTracker;
    ICameraDevice ITrackerRuntime.CameraDevice => CameraDevice;
    public float VerticalFieldOfView => Camera.VerticalFieldOfView;

    /// <summary>The trackables of the active datasets with their last view, in activation and dataset order.</summary>
    public IReadOnlyList<PrintTrack> Tracks => _objectTracker.Tracks;

    public bool IsInitialized { get; private set; }
    public bool IsCameraOpen { get; private set; }
    /// <summary>Camera frames processed so far.</summary>
    public long CameraFrames { get; private set; }
    /// <summary>Camera frames taken so far, tracked or not (the camera image changes with each).</summary>
    public long ImageFrames { get; private set; }
    /// <summary>The camera of the last frame taken: the view the camera image shows and the poses were measured in.</summary>
    public CameraView FrameView { get; private set; }

    public bool Initialize(out string? error)
    {
        error = null;
        IsInitialized = true;
        return true;
    }

    public bool SetHint(TrackerHint hint, int value)
    {
        _hints[hint] = value;
        return true;
    }

    public int? Hint(TrackerHint hint) => _hints.TryGetValue(hint, out int v) ? v : null;

    public bool StartCamera()
    {
        IsCameraOpen = true;
        _nextFrame = double.NegativeInfinity;
        return true;
    }

    public void StopCamera() => IsCameraOpen = false;

    public void Update(double time)
    {
        Camera.Advance(time);
        if (!IsCameraOpen) return;
        float rate = CameraDevice.SelectedVideoMode.FrameRate;
        double period = 1.0 / (rate > 0 ? rate : 30.0);
        // A little slack, so that engine frames at exactly the camera's rate never skip one by rounding.
        if (time < _nextFrame - period * 1e-3) return;
        _nextFrame += period;
        // Behind by a whole frame (a slow engine frame, or the first): no burst of catch-up frames.
        if (_nextFrame <= time) _nextFrame = time + period;
        FrameView = Camera.View();
        ImageFrames++;
        if (!_objectTracker.IsRunning) return;
        CameraFrames++;
        var tracks = _objectTracker.Tracks;
        for (int i = 0; i < tracks.Count; i++) tracks[i].Step(FrameView, _noise, time);
    }

    internal PrintTrack NewTrack(Trackable trackable) => new(trackable, Desk.Find(trackable.Name), Settings);

    /// <summary>The active datasets changed: with <see cref="LayDesk"/>, the desk follows them and every print
    /// is looked for anew on it (one that was seen is lost, as its print has moved).</summary>
    internal bool Relay(IReadOnlyList<IDataSet> active)
    {
        if (LayDesk is not { } lay) return false;
        Desk = lay(active);
        DeskVersion++;
        return true;
    }
}
