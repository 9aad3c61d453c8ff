namespace Ostrel.Platform.Tracker;

public static class TrackableStatusExtensions
{
    /// <summary>Whether the tracker gives a pose with this status: every status but NO_POSE does.</summary>
    public static bool HasPose(this TrackableStatus status) => status != TrackableStatus.NO_POSE;
}
