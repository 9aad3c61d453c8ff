using Ostrel.Platform.Tracker;
using Ostrel.Vision.Sources;

namespace Ostrel.Vision;

/// <summary>The camera tracker's camera: the frame source's video mode; focus is the camera's own business.</summary>
public sealed class VisionCameraDevice(IFrameSource source) : ICameraDevice
{
    /// <summary>Before the source is open: a webcam's usual 640×480 at 30 per second.</summary>
    public VideoMode SelectedVideoMode => source.Mode.Width > 0 ? source.Mode : new VideoMode(CameraPixelFormat.Rgb24, 640, 480, 30f);
    public FocusMode? CurrentFocusMode { get; private set; }

    public bool SetFocusMode(FocusMode mode)
    {
        CurrentFocusMode = mode;
        return true;
    }
}
