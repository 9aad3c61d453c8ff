using Ostrel.Vision.Features;

namespace Ostrel.Vision;

/// <summary>
/// The camera tracker's thresholds. Pixel figures are camera-frame pixels, angles degrees between a print's
/// normal and the ray to the camera.
/// </summary>
public sealed record VisionTrackerSettings
{
    public FeatureSettings Features { get; init; } = FeatureSettings.Default;

    /// <summary>A match is kept when its nearest descriptor is this much closer than the second (Lowe's ratio).</summary>
    public float MatchRatio { get; init; } = 0.85f;
    /// <summary>Matches a target needs before a homography is tried, and inliers it needs to be found.</summary>
    public int MinInliers { get; init; } = 10;
    /// <summary>RANSAC's reprojection limit for a detection, in pixels.</summary>
    public double DetectionRansacPixels { get; init; } = 4.0;
    /// <summary>The found points must cover this fraction of the target (their hull in target pixels), so that a
    /// title or a logo two prints share cannot pass for either.</summary>
    public float MinInlierCover { get; init; } = 0.05f;
    /// <summary>Inliers of a first homography that is then widened by matching where it puts the target's features.</summary>
    public int GuideMinInliers { get; init; } = 6;
    /// <summary>A first homography with this many inliers (spread enough) is kept as it is, without guided matching.</summary>
    public int GuideBelowInliers { get; init; } = 30;
    /// <summary>Inliers a newly found target needs when its image does not align with the frame (see the frame
    /// tracker's alignment): fewer, and it is taken for a chance fit.</summary>
    public int UnalignedMinInliers { get; init; } = 20;
    /// <summary>How far (frame pixels) from where the first homography puts a target feature its match may be.</summary>
    public float GuideRadius { get; init; } = 16f;
    /// <summary>Lowe's ratio among the few target descriptors near a feature.</summary>
    public float GuideRatio { get; init; } = 0.9f;
    /// <summary>Most differing bits (of 256) of a guided match.</summary>
    public int GuideMaxDistance { get; init; } = 64;
    /// <summary>Every other detection looks at the frame stretched this much along its height (1 never): a print
    /// lying on a desk and seen at a slant is squeezed along the frame's height, and stretched back it meets the
    /// features it was compiled with face on. Steep views that the frame as it is leaves unmatched are found so.</summary>
    public float SlantStretch { get; init; } = 2f;
    /// <summary>While some target is tracked, a full detection runs every this many frames (else every frame).</summary>
    public int DetectionInterval { get; init; } = 3;

    /// <summary>Points a flow-tracked target must keep (and RANSAC inliers among them) to stay tracked.</summary>
    public int MinTrackedPoints { get; init; } = 10;
    /// <summary>RANSAC's reprojection limit while tracking, in pixels.</summary>
    public double TrackingRansacPixels { get; init; } = 3.0;
    public int FlowWindow { get; init; } = 21;
    public int FlowLevels { get; init; } = 2;
    /// <summary>Most points followed per target; detection keeps the best spread of its inliers up to this.</summary>
    public int MaxTrackedPoints { get; init; } = 40;

    /// <summary>Camera frames in a row a target must be found in before it is DETECTED.</summary>
    public int DetectionLatencyFrames { get; init; } = 2;
    /// <summary>Found, but steeper than this is LIMITED.</summary>
    public float MaxTrackedAngle { get; init; } = 70f;
    /// <summary>Found, but smaller than this (50 × 50) is LIMITED.</summary>
    public float MinTrackedPixelArea { get; init; } = 2500f;
    /// <summary>Seconds out of view after which an EXTENDED_TRACKED target falls to NO_POSE.</summary>
    public double ExtendedTrackingSeconds { get; init; } = 5.0;
    /// <summary>Metres between camera and target beyond which an EXTENDED_TRACKED target falls to NO_POSE.</summary>
    public float ExtendedTrackingMaxDistance { get; init; } = 2.0f;

    /// <summary>One-Euro cut-off at rest, in Hz, as the simulated tracker smooths.</summary>
    public float SmoothingMinCutoff { get; init; } = 1.0f;
    /// <summary>One-Euro speed coefficient.</summary>
    public float SmoothingBeta { get; init; } = 20f;

    /// <summary>The camera's vertical field of view in degrees, when the source does not tell its own.</summary>
    public float VerticalFieldOfView { get; init; } = 42f;

    public static VisionTrackerSettings Default { get; } = new();
}
