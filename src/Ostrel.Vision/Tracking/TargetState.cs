using OpenCvSharp;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// What the frame tracker holds of one target between frames: whether it is followed, the points followed
/// (each in the target image and in the last frame), the homography from target to frame and its corners there.
/// </summary>
public sealed class TargetState
{
    public bool Found { get; internal set; }
    /// <summary>Found by a full detection in the last frame (else followed by optical flow, or lost).</summary>
    public bool Detected { get; internal set; }
    public Point2f[] TargetPoints { get; internal set; } = [];
    public Point2f[] FramePoints { get; internal set; } = [];
    /// <summary>Points when last detected: the followed ones thin out, and a detection refreshes them.</summary>
    public int DetectedPoints { get; internal set; }
    /// <summary>Row-major 3×3, target pixels to frame pixels.</summary>
    public double[] Homography { get; internal set; } = [];
    /// <summary>The target's corners in the frame: top left, top right, bottom right, bottom left.</summary>
    public Point2f[] Corners { get; internal set; } = [];

    internal void Lose()
    {
        Found = false;
        Detected = false;
        TargetPoints = [];
        FramePoints = [];
        Homography = [];
        Corners = [];
        DetectedPoints = 0;
    }
}
