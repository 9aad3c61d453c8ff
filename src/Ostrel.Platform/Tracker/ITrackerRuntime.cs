namespace Ostrel.Platform.Tracker;

/// <summary>
/// An AR tracker behind the platform: its object tracker, its camera and its start-up. Reached through
/// <see cref="TrackerPlatform"/>, which calls <see cref="StartCamera"/> and <see cref="Update"/>; all calls
/// come on the main thread.
/// </summary>
public interface ITrackerRuntime
{
    /// <summary>Brings the runtime up; false with the reason in <paramref name="error"/> when it cannot run.</summary>
    bool Initialize(out string? error);
    bool IsInitialized { get; }

    IObjectTracker ObjectTracker { get; }
    ICameraDevice CameraDevice { get; }

    /// <summary>The camera image's vertical field of view in degrees; with the selected video mode's aspect it is
    /// the projection the AR camera draws the content with, so that content sits on what the image shows.</summary>
    float VerticalFieldOfView { get; }

    /// <summary>Sets a hint; false when the runtime does not take it.</summary>
    bool SetHint(TrackerHint hint, int value);

    /// <summary>Opens the camera (only called once initialised); false when it cannot be opened.</summary>
    bool StartCamera();
    void StopCamera();

    /// <summary>One engine frame while the camera is open: the tracker reports its trackables' statuses and
    /// poses. <paramref name="time"/> is the engine's unscaled frame time in seconds.</summary>
    void Update(double time);
}
