namespace Ostrel.Platform.Tracker;

/// <summary>What the tracker knows of a trackable, numbered 0 to 4 in this order.</summary>
public enum TrackableStatus
{
    /// <summary>Not found, or lost for good.</summary>
    NO_POSE = 0,
    /// <summary>Seen, but too poorly (grazing angle, very small) for a trustworthy pose.</summary>
    LIMITED = 1,
    /// <summary>Just found; tracking follows.</summary>
    DETECTED = 2,
    /// <summary>In good view with a measured pose.</summary>
    TRACKED = 3,
    /// <summary>Out of view after being tracked; the pose is carried on from the camera's own motion.</summary>
    EXTENDED_TRACKED = 4,
}
