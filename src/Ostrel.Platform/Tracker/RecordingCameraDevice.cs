/*
 * Answers focus requests from a settable list of refusals and records each request with its answer
 * in the owning tracker.
 */
namespace Ostrel.Platform.Tracker;

/// <summary>The recording tracker's camera: a settable video mode and focus modes it may refuse.</summary>
public sealed class RecordingCameraDevice : ICameraDevice
{
    private readonly RecordingTracker _owner;

    internal RecordingCameraDevice(RecordingTracker owner) => _owner = owner;

    public VideoMode SelectedVideoMode { get; set; } = new(CameraPixelFormat.Rgb24, 1280, 720, 30f);
    public HashSet<FocusMode> RefusedFocusModes { get; } = new();
    public FocusMode? CurrentFocusMode { get; private set; }

    public bool SetFocusMode(FocusMode mode)
    {
        // A refused mode leaves CurrentFocusMode at the last accepted one, and the refusal is
        // recorded too.
        bool ok = !RefusedFocusModes.Contains(mode);
        if (ok) CurrentFocusMode = mode;
        _owner.Record($"SetFocusMode {mode} -> {RecordingTracker.Answer(ok)}");
        return ok;
    }
}
