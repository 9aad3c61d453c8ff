using Ostrel.Platform.Tracker;

namespace Ostrel.Desk;

/// <summary>
/// The status rules of a followed target, whatever measures it: from how the target shows in each camera frame
/// (its <see cref="PrintVisibility"/>) to its next status. A target must be findable for
/// <see cref="DetectionLatencyFrames"/> frames in a row to be DETECTED; once tracked, it is carried as
/// EXTENDED_TRACKED out of view for <see cref="ExtendedTrackingSeconds"/> (or until too far), then NO_POSE.
/// The owner calls <see cref="Reset"/> whenever the target falls back to NO_POSE.
/// </summary>
public sealed class TrackStatusRules(int detectionLatencyFrames, double extendedTrackingSeconds)
{
    private int _findableFrames;
    private bool _wasTracked;
    private double _outSince;

    public int DetectionLatencyFrames { get; } = detectionLatencyFrames;
    /// <summary>Frames in a row the target has been findable (while not yet found).</summary>
    public int FindableFrames => _findableFrames;
    /// <summary>When the target last left the view after being tracked (the start of its extended tracking).</summary>
    public double OutOfViewSince => _outSince;
    public double ExtendedTrackingSeconds { get; } = extendedTrackingSeconds;

    /// <summary>The status after a frame at <paramref name="time"/> seconds in which the target showed as
    /// <paramref name="visibility"/>; <paramref name="tooFar"/> ends extended tracking at once.</summary>
    public TrackableStatus Next(TrackableStatus status, PrintVisibility visibility, double time, bool tooFar)
    {
        var next = status;
        switch (status)
        {
            case TrackableStatus.NO_POSE:
                _findableFrames = visibility == PrintVisibility.Findable ? _findableFrames + 1 : 0;
                if (_findableFrames >= DetectionLatencyFrames) next = TrackableStatus.DETECTED;
                break;
            case TrackableStatus.EXTENDED_TRACKED when visibility < PrintVisibility.Good:
                // Frame times are sums of deltas: give the limit the rounding of those sums.
                if (time - _outSince >= ExtendedTrackingSeconds - 1e-6 || tooFar) next = TrackableStatus.NO_POSE;
                break;
            default:
                next = visibility switch
                {
                    >= PrintVisibility.Good => TrackableStatus.TRACKED,
                    PrintVisibility.Poor => TrackableStatus.LIMITED,
                    _ => _wasTracked ? TrackableStatus.EXTENDED_TRACKED : TrackableStatus.NO_POSE,
                };
                if (next == TrackableStatus.EXTENDED_TRACKED) _outSince = time;
                break;
        }
        if (next == TrackableStatus.TRACKED) _wasTracked = true;
        return next;
    }

    /// <summary>Forgets the target's history, as when it is lost.</summary>
    public void Reset()
    {
        _findableFrames = 0;
        _wasTracked = false;
    }
}
