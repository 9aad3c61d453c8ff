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
    private readonly CameraTracking _tracking;
    private bool _targetsChanged = true;

    public VisionTracker(IFrameSource source, VisionTrackerSettings? settings = null)
    {
        Source = source;
        Settings = settings ?? VisionTrackerSettings.Default;
        _objectTracker = new VisionObjectTracker(Settings);
        _objectTracker.TracksChanged += () => _targetsChanged = true;
        _tracking = new CameraTracking(Settings);
        CameraDevice = new VisionCameraDevice(source);
    }

    public IFrameSource Source { get; }
    public VisionTrackerSettings Settings { get; }
    public VisionCameraDevice CameraDevice { get; }
    public VisionObjectTracker ObjectTracker => _objectTracker;
    IObjectTracker ITrackerRuntime.ObjectTracker => _objectTracker;
    ICameraDevice ITrackerRuntime.CameraDevice => CameraDevice;
    public float VerticalFieldOfView => Settings.VerticalFieldOfView;
    public FrameTracker Frames => _tracking.Frames;

    public bool IsInitialized { get; private set; }
    public bool IsCameraOpen { get; private set; }
    /// <summary>Why the camera did not open, when it did not.</summary>
    public string? CameraError { get; private set; }
    /// <summary>The last camera frame (8-bit BGR), the AR view's camera image; valid until the next update.</summary>
    public Mat? CurrentFrame { get; private set; }
    /// <summary>Counts the camera frames taken, so a viewer uploads each once.</summary>
    public long FrameNumber { get; private set; }

    private readonly Mat _rgba = new();
    private byte[] _rgbaBytes = [];
    private long _rgbaNumber = -1;

    /// <summary>The last camera frame as RGBA bytes, rows from the top (for a viewer that knows no OpenCV); empty
    /// before the first frame. The array is reused: copy what is kept beyond the next update.</summary>
    public (byte[] Pixels, int Width, int Height) FrameRgba()
    {
        if (CurrentFrame is not { } frame) return ([], 0, 0);
        if (_rgbaNumber != FrameNumber)
        {
            Cv2.CvtColor(frame, _rgba, frame.Channels() == 1 ? ColorConversionCodes.GRAY2RGBA : ColorConversionCodes.BGR2RGBA);
            int n = _rgba.Rows * _rgba.Cols * 4;
            if (_rgbaBytes.Length != n) _rgbaBytes = new byte[n];
            System.Runtime.InteropServices.Marshal.Copy(_rgba.Data, _rgbaBytes, 0, n);
            _rgbaNumber = FrameNumber;
        }
        return (_rgbaBytes, _rgba.Cols, _rgba.Rows);
    }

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
        _tracking.Frames.MaxSimultaneous = value;
        return true;
    }

    public bool StartCamera()
    {
        IsCameraOpen = Source.Open(out string? error);
        CameraError = error;
        if (IsCameraOpen) _tracking.Frames.Reset();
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
    internal void Forget() => _tracking.Forget();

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
        if (_targetsChanged)
        {
            _tracking.SetTracks(_objectTracker.Tracks);
            _targetsChanged = false;
        }
        _tracking.Step(frame, time, VerticalFieldOfView);
    }

    public void Dispose()
    {
        StopCamera();
        _tracking.Dispose();
        _rgba.Dispose();
        Source.Dispose();
    }
}
