using OpenCvSharp;
using Ostrel.Platform.Tracker;
using Ostrel.Vision.Sources;
using Ostrel.Vision.Tracking;

namespace Ostrel.Vision;

/// <summary>
/// The camera tracker: frames from a webcam, a video file or a folder of frames; the printed targets of the
/// active datasets found in them by their features and followed between detections by optical flow; statuses
/// and poses reported as the simulated tracker reports them. Driven by the engine's frames on the main thread.
/// </summary>
public sealed class VisionTracker : ITrackerRuntime, IDisposable
{
    private readonly VisionObjectTracker _objectTracker;
    private readonly FrameTracker _frames;
    private readonly Mat _gray = new();
    private bool _targetsChanged = true;

    public VisionTracker(IFrameSource source, VisionTrackerSettings? settings = null)
    {
        Source = source;
        Settings = settings ?? VisionTrackerSettings.Default;
        _objectTracker = new VisionObjectTracker(Settings);
        _objectTracker.TracksChanged += () => _targetsChanged = true;
        _frames = new FrameTracker(Settings);
        CameraDevice = new VisionCameraDevice(source);
    }

    public IFrameSource Source { get; }
    public VisionTrackerSettings Settings { get; }
    public VisionCameraDevice CameraDevice { get; }
    public VisionObjectTracker ObjectTracker => _objectTracker;
    IObjectTracker ITrackerRuntime.ObjectTracker => _objectTracker;
    ICameraDevice ITrackerRuntime.CameraDevice => CameraDevice;
    public float VerticalFieldOfView => Settings.VerticalFieldOfView;
    public FrameTracker Frames => _frames;

    public bool IsInitialized { get; private set; }
    public bool IsCameraOpen { get; private set; }
    /// <summary>Why the camera did not open, when it did not.</summary>
    public string? CameraError { get; private set; }
    /// <summary>The last camera frame (8-bit BGR), the AR view's camera image; valid until the next update.</summary>
    public Mat? CurrentFrame { get; private set; }
    /// <summary>Counts the camera frames taken, so a viewer uploads each once.</summary>
    public long FrameNumber { get; private set; }

    public bool Initialize(out string? error)
    {
        error = null;
        try
        {
            _ = Cv2.GetVersionString();
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            error = $"OpenCV's native library could not be loaded ({e.GetBaseException().Message})";
            return false;
        }
        IsInitialized = true;
        return true;
    }

    public bool SetHint(TrackerHint hint, int value)
    {
        if (hint != TrackerHint.MaxSimultaneousImageTargets) return false;
        if (value < 1) return false;
        _frames.MaxSimultaneous = value;
        return true;
    }

    public bool StartCamera()
    {
        IsCameraOpen = Source.Open(out string? error);
        CameraError = error;
        if (IsCameraOpen) _frames.Reset();
        return IsCameraOpen;
    }

    public void StopCamera()
    {
        if (!IsCameraOpen) return;
        IsCameraOpen = false;
        Source.Close();
        CurrentFrame = null;
        Forget();
    }

    /// <summary>Forgets every target: the frames that follow are not of the same scene.</summary>
    internal void Forget()
    {
        _frames.Reset();
        foreach (var t in _objectTracker.Tracks) if (t.Status != TrackableStatus.NO_POSE) t.Lose();
    }

    public void Update(double time)
    {
        if (!IsCameraOpen || Source.Read(time) is not { } frame) return;
        CurrentFrame = frame;
        FrameNumber++;
        if (!_objectTracker.IsRunning) return;
        Track(frame, time);
    }

    /// <summary>One frame's whole work: grey, find and follow, statuses and poses.</summary>
    internal void Track(Mat frame, double time)
    {
        var tracks = _objectTracker.Tracks;
        if (_targetsChanged)
        {
            _frames.SetTargets(tracks.Select(t => t.Model).ToArray());
            _targetsChanged = false;
        }
        if (frame.Channels() == 1) frame.CopyTo(_gray);
        else Cv2.CvtColor(frame, _gray, ColorConversionCodes.BGR2GRAY);
        _frames.Process(_gray);
        var camera = CameraIntrinsics.FromVerticalFieldOfView(_gray.Width, _gray.Height, VerticalFieldOfView);
        for (int i = 0; i < tracks.Count; i++) tracks[i].Step(_frames.States[i], camera, time);
    }

    public void Dispose()
    {
        StopCamera();
        _frames.Dispose();
        _gray.Dispose();
        Source.Dispose();
    }
}
