using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tracker;

/// <summary>Announces the tracker's start, keeps the camera's frame rate for the AR view and reports the video mode.</summary>
public class TrackerInitializer : CustomBehaviour
{
    /// <summary>The rate assumed when the camera does not say its own.</summary>
    private const float DefaultFrameRate = 30.0f;

    public override bool DEBUG => true;
    public override string LOG_NAME => "TrackerInitializer";

    public string event_tracker_started = "tracker_started";

    protected override void OnCreated()
    {
        // Registered at wake-up: a callback registered after the start is never called.
        Engine.Tracker.RegisterStartedCallback(TrackerStarted);
        if (Engine.Tracker.IsAttached) Engine.Tracker.SetHint(TrackerHint.FetchDeviceCalibrationAsync, 0);
    }

    protected override void OnDestroyed() => Engine.Tracker.UnregisterStartedCallback(TrackerStarted);

    public void TrackerStarted()
    {
        Engine.Events.Broadcast(event_tracker_started);
        var mode = Engine.Tracker.CameraDevice.SelectedVideoMode;
        Engine.SharedData.FindOrCreate<PersistanceSingleton>().state_data.tracker_frame_rate =
            mode.FrameRate == 0f ? DefaultFrameRate : mode.FrameRate;
        FireParameter("tracker_started",
        [
            new AnalyticsParameter("video_format", mode.PixelFormatCode),
            new AnalyticsParameter("video_width", mode.Width),
            new AnalyticsParameter("video_height", mode.Height),
            new AnalyticsParameter("video_frane_rate", (double)mode.FrameRate),
        ]);
    }
}
