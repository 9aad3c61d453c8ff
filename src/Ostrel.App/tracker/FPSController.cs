using Ostrel.App.Data;
using Ostrel.App.Foundation;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tracker;

/// <summary>
/// The UI runs at 60 frames per second with the object tracker stopped; the AR view at the camera's own rate
/// with it running, since frames beyond the camera's would show the same image again.
/// </summary>
public class FPSController : CustomBehaviour
{
    private const int UiFrameRate = 60;

    public override bool DEBUG => true;
    public override string LOG_NAME => "FPSController";

    private IObjectTracker? objectTracker;

    protected override void OnCreated() => Engine.Tracker.RegisterStartedCallback(TrackerStarted);

    protected override void OnDestroyed() => Engine.Tracker.UnregisterStartedCallback(TrackerStarted);

    public void TrackerStarted() => objectTracker = Engine.Tracker.ObjectTracker;

    /// <summary>Bound to "ui_fps".</summary>
    public void EventUIFps()
    {
        Engine.Time.TargetFrameRate = UiFrameRate;
        objectTracker?.Stop();
    }

    /// <summary>Bound to "ar_fps".</summary>
    public void EventARFps()
    {
        Engine.Time.TargetFrameRate = (int)Engine.SharedData.FindOrCreate<PersistanceSingleton>().state_data.tracker_frame_rate;
        objectTracker?.Start();
    }
}
