using System.Globalization;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desktop.Desk;

/// <summary>One line of the tracker's HUD: what it says and how it reads (the status it stands for, if any).</summary>
public readonly record struct HudLine(string Text, TrackableStatus? Status);

/// <summary>
/// The tracker's HUD as text: a head line with the frame rates, then each print of the active datasets with its
/// status and why (its pixel area, the fraction in view and the angle, against the thresholds that decide).
/// </summary>
public static class TrackerHudText
{
    public static List<HudLine> Lines(SimulatedTracker tracker, double windowRate, double cameraRate, double time)
    {
        var mode = tracker.CameraDevice.SelectedVideoMode;
        var lines = new List<HudLine>
        {
            new(F($"window {windowRate:0} fps · camera {cameraRate:0} of {mode.FrameRate:0} fps · {mode.Width}×{mode.Height} · fov {tracker.VerticalFieldOfView:0.#}°"), null),
            new(F($"phone {tracker.Camera.Pose.X:0.00}, {tracker.Camera.Pose.Y:0.00}, {tracker.Camera.Pose.Z:0.00} m · yaw {tracker.Camera.Pose.Yaw:0} · pitch {tracker.Camera.Pose.Pitch:0}"), null),
        };
        if (!tracker.ObjectTracker.IsRunning) lines.Add(new("object tracker stopped", null));
        if (tracker.Tracks.Count == 0) lines.Add(new("no active dataset", null));
        int found = 0;
        foreach (var t in tracker.Tracks) if (t.Status != TrackableStatus.NO_POSE) found++;
        if (tracker.Tracks.Count > 0) lines.Add(new(F($"{found} of {tracker.Tracks.Count} prints found"), null));
        foreach (var t in tracker.Tracks)
            lines.Add(new(F($"{t.Trackable.Name}  {t.Status}  {Why(t, tracker.Settings, time)}"), t.Status));
        return lines;
    }

    /// <summary>Why the print has its status: what the last camera frame saw of it, and the limit that decided.</summary>
    public static string Why(PrintTrack track, SimulatedTrackerSettings s, double time)
    {
        if (track.Print is null) return "not on the desk";
        var v = track.View;
        string seen = F($"{v.PixelArea:0} px, {v.FractionInView * 100:0}% in view, {v.Angle:0}°");
        string reason = track.Status switch
        {
            TrackableStatus.EXTENDED_TRACKED => F($"out of view {time - track.OutOfViewSince:0.0} of {s.ExtendedTrackingSeconds:0.#} s"),
            TrackableStatus.NO_POSE when track.Visibility == PrintVisibility.Findable =>
                F($"detecting {track.FindableFrames}/{s.DetectionLatencyFrames} frames"),
            TrackableStatus.NO_POSE => NotFindable(v, s),
            TrackableStatus.LIMITED => Poor(v, s),
            _ => "",
        };
        return reason.Length == 0 ? seen : $"{seen}: {reason}";
    }

    private static string NotFindable(in PrintView v, SimulatedTrackerSettings s)
    {
        if (!v.FacesCamera) return "seen from behind";
        if (v.FractionInView <= 0) return "out of view";
        if (v.FractionInView < s.MinDetectionFraction) return F($"less than {s.MinDetectionFraction * 100:0}% in view");
        if (v.Angle > s.MaxDetectionAngle) return F($"steeper than {s.MaxDetectionAngle:0}°");
        if (v.PixelArea < s.MinDetectionPixelArea) return F($"smaller than {s.MinDetectionPixelArea:0} px");
        return "";
    }

    private static string Poor(in PrintView v, SimulatedTrackerSettings s)
    {
        if (v.Angle > s.MaxTrackedAngle) return F($"grazing, steeper than {s.MaxTrackedAngle:0}°");
        if (v.PixelArea < s.MinTrackedPixelArea) return F($"small, under {s.MinTrackedPixelArea:0} px");
        return "";
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
