namespace Ostrel.Platform.Tracker;

public enum FocusMode
{
    /// <summary>The camera keeps itself in focus.</summary>
    ContinuousAuto,
    /// <summary>The camera focuses once each time it is asked.</summary>
    TriggerAuto,
}

/// <summary>The device camera that feeds the tracker.</summary>
public interface ICameraDevice
{
    /// <summary>The video mode the camera delivers frames in.</summary>
    VideoMode SelectedVideoMode { get; }
    /// <summary>Asks for a focus mode; false when the camera refuses it (the mode then stays as it was).
    /// Asking for <see cref="FocusMode.TriggerAuto"/> focuses once now.</summary>
    bool SetFocusMode(FocusMode mode);
    /// <summary>The focus mode last accepted, if any.</summary>
    FocusMode? CurrentFocusMode { get; }
}
