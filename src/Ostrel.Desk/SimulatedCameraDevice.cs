using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>The virtual phone's camera: one video mode; continuous focus unless told it has none.</summary>
public sealed class SimulatedCameraDevice(VideoMode mode) : ICameraDevice
{
    public VideoMode SelectedVideoMode { get; } = mode;
    /// <summary>False plays a camera without continuous auto-focus, which then refuses it.</summary>
    public bool HasContinuousFocus { get; set; } = true;
    public FocusMode? CurrentFocusMode { get; private set; }
    /// <summary>How often the camera was asked to focus once.</summary>
    public int FocusTriggers { get; private set; }

    public bool SetFocusMode(FocusMode mode)
    {
        if (mode == FocusMode.ContinuousAuto && !HasContinuousFocus) return false;
        if (mode == FocusMode.TriggerAuto) FocusTriggers++;
        CurrentFocusMode = mode;
        return true;
    }
}
