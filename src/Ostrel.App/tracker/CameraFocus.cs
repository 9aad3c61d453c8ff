using Ostrel.App.Foundation;
using Ostrel.Platform.Cloud;
using Ostrel.Platform.Core;
using Ostrel.Platform.Tracker;

namespace Ostrel.App.Tracker;

/// <summary>
/// Keeps the camera in continuous auto-focus where it can, falls back to touch-to-focus where it cannot, and
/// returns to continuous focus a while after the user asked for a focus by hand.
/// </summary>
public class CameraFocus : CustomBehaviour
{
    public override bool DEBUG => true;
    public override string LOG_NAME => "CameraFocus";

    private bool continuous_focus;
    private bool tracker_has_started;
    private RoutineHandle? delay_set_focus;

    public CameraFocus() => debug = true;

    /// <summary>The last request for continuous auto-focus was accepted.</summary>
    public bool ContinuousFocus => continuous_focus;

    protected override void OnCreated() => Engine.Tracker.RegisterStartedCallback(OnTrackerStarted);

    protected override void OnDestroyed() => Engine.Tracker.UnregisterStartedCallback(OnTrackerStarted);

    public void OnTrackerStarted()
    {
        tracker_has_started = true;
        SetFocus(true);
    }

    protected override void OnEnabled()
    {
        if (tracker_has_started) StartRoutine(DelaySetFocus(2.0, manual: false));
    }

    /// <summary>The host's pause notification: after a resume the camera may have lost its focus mode.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!paused && tracker_has_started) StartRoutine(DelaySetFocus(1.0, manual: false));
    }

    /// <summary>The user asks for a focus now; continuous focus comes back 10 s after the last such request.</summary>
    public void ManualFocusAttempt()
    {
        bool accepted = Engine.Tracker.CameraDevice.SetFocusMode(FocusMode.TriggerAuto);
        StopRoutine(delay_set_focus);
        delay_set_focus = StartRoutine(DelaySetFocus(10.0, manual: true));
        FireParameter("focus", [new AnalyticsParameter("manual_focus", accepted)]);
    }

    private void SetFocus(bool show_toast_if_fail)
    {
        var camera = Engine.Tracker.CameraDevice;
        continuous_focus = camera.SetFocusMode(FocusMode.ContinuousAuto);
        if (!continuous_focus)
        {
            camera.SetFocusMode(FocusMode.TriggerAuto);
            if (!show_toast_if_fail) return;
            Engine.Device.ShowToast("Touch to Focus");
        }
        FireParameter("focus", [new AnalyticsParameter("continuous_focus", continuous_focus)]);
    }

    // Only the manual request's Routine is kept in delay_set_focus, so only it clears the field.
    private IEnumerable<Wait?> DelaySetFocus(double delay, bool manual)
    {
        yield return Wait.Seconds(delay);
        SetFocus(false);
        if (manual) delay_set_focus = null;
    }
}
