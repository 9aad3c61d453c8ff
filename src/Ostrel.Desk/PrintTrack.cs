using System.Numerics;
using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>How a print shows in one camera frame, as the status rules see it.</summary>
public enum PrintVisibility
{
    /// <summary>Not in view: outside, behind, edge on or too small to see.</summary>
    Out,
    /// <summary>In view, but at a grazing angle or very small.</summary>
    Poor,
    /// <summary>In good view.</summary>
    Good,
    /// <summary>In good enough view to be found.</summary>
    Findable,
}

/// <summary>
/// One active trackable of the simulated tracker: its print on the desk (none when the desk has no print of that
/// name, which is then never seen), the last view of it, and its status rules.
/// </summary>
public sealed class PrintTrack
{
    private readonly SimulatedTrackerSettings _settings;
    private PoseFilter _filter;
    private readonly TrackStatusRules _rules;
    // The print's place as last measured, in world space: carried while out of view, as the desk does not move.
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;

    public PrintTrack(Trackable trackable, DeskPrint? print, SimulatedTrackerSettings settings)
    {
        Trackable = trackable;
        Print = print;
        _settings = settings;
        _filter = new PoseFilter(settings.SmoothingMinCutoff, settings.SmoothingBeta);
        _rules = new TrackStatusRules(settings.DetectionLatencyFrames, settings.ExtendedTrackingSeconds);
    }

    public Trackable Trackable { get; }
    public DeskPrint? Print { get; }
    public PrintView View { get; private set; }
    public PrintVisibility Visibility { get; private set; }
    public TrackableStatus Status => Trackable.Status;
    /// <summary>Camera frames in a row the print has shown itself well enough to be found (while not yet found).</summary>
    public int FindableFrames => _rules.FindableFrames;
    /// <summary>When the print last left the view after being tracked (the start of its extended tracking).</summary>
    public double OutOfViewSince => _rules.OutOfViewSince;

    public PrintVisibility Classify(in PrintView v)
    {
        var s = _settings;
        if (!v.FacesCamera || v.Angle > s.MaxVisibleAngle || v.FractionInView < s.MinFractionInView || v.PixelArea < s.MinVisiblePixelArea)
            return PrintVisibility.Out;
        if (v.Angle > s.MaxTrackedAngle || v.PixelArea < s.MinTrackedPixelArea) return PrintVisibility.Poor;
        if (v.FractionInView >= s.MinDetectionFraction && v.Angle <= s.MaxDetectionAngle && v.PixelArea >= s.MinDetectionPixelArea)
            return PrintVisibility.Findable;
        return PrintVisibility.Good;
    }

    /// <summary>One camera frame: measure, decide the status, report status and pose to the trackable.</summary>
    public void Step(in CameraView camera, PoseNoise noise, double time)
    {
        if (Print is null) return;
        View = PrintView.Measure(camera, Print);
        Visibility = Classify(View);
        var status = Trackable.Status;
        var next = _rules.Next(status, Visibility, time, View.Distance > _settings.ExtendedTrackingMaxDistance);
        if (next == TrackableStatus.NO_POSE)
        {
            if (status != TrackableStatus.NO_POSE) Lose();
            return;
        }
        Trackable.Report(next, Measure(camera, noise, time, next));
    }

    /// <summary>Back to NO_POSE at once (dataset deactivated, tracker stopped).</summary>
    public void Lose()
    {
        _rules.Reset();
        _filter.Reset();
        Trackable.Report(TrackableStatus.NO_POSE, Trackable.Pose);
    }

    private TrackablePose Measure(in CameraView camera, PoseNoise noise, double time, TrackableStatus status)
    {
        TrackablePose seen;
        if (status == TrackableStatus.EXTENDED_TRACKED)
            seen = new TrackablePose(camera.ToCamera(_worldPosition), camera.InverseRotation * _worldRotation);
        else
        {
            var truth = new TrackablePose(camera.ToCamera(Print!.Center), camera.InverseRotation * Print.Orientation);
            seen = noise.Apply(truth, View.Distance, View.Angle);
        }
        var pose = _filter.Filter(seen, time);
        if (status != TrackableStatus.EXTENDED_TRACKED)
        {
            _worldPosition = camera.ToWorld(pose.Position);
            _worldRotation = camera.Rotation * pose.Rotation;
        }
        return pose;
    }
}
