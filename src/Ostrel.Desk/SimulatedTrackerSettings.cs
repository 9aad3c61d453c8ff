namespace Ostrel.Desk;

/// <summary>
/// The simulated tracker's thresholds. Areas are camera pixels, angles degrees between a print's normal and the
/// ray to the camera, fractions the part of the print inside the view.
/// </summary>
public sealed record SimulatedTrackerSettings
{
    /// <summary>Camera frames in a row that a print must show itself well before it is DETECTED.</summary>
    public int DetectionLatencyFrames { get; init; } = 3;
    /// <summary>To be found, at least this much of the print is in view ...</summary>
    public float MinDetectionFraction { get; init; } = 0.6f;
    /// <summary>... at no steeper an angle than this ...</summary>
    public float MaxDetectionAngle { get; init; } = 50f;
    /// <summary>... covering at least this many pixels (80 × 80).</summary>
    public float MinDetectionPixelArea { get; init; } = 6400f;

    /// <summary>Once found: steeper than this is LIMITED.</summary>
    public float MaxTrackedAngle { get; init; } = 65f;
    /// <summary>Once found: smaller than this (50 × 50) is LIMITED.</summary>
    public float MinTrackedPixelArea { get; init; } = 2500f;
    /// <summary>Less of the print in view than this and it has left the view.</summary>
    public float MinFractionInView { get; init; } = 0.25f;
    /// <summary>Steeper than this and it has left the view (seen edge on).</summary>
    public float MaxVisibleAngle { get; init; } = 85f;
    /// <summary>Smaller than this (20 × 20) and it has left the view.</summary>
    public float MinVisiblePixelArea { get; init; } = 400f;

    /// <summary>Seconds out of view after which an EXTENDED_TRACKED print falls to NO_POSE.</summary>
    public double ExtendedTrackingSeconds { get; init; } = 5.0;
    /// <summary>Metres between camera and print beyond which an EXTENDED_TRACKED print falls to NO_POSE.</summary>
    public float ExtendedTrackingMaxDistance { get; init; } = 2.0f;

    /// <summary>Position noise: standard deviation in metres per metre of distance, seen face on.</summary>
    public float PositionNoise { get; init; } = 0.002f;
    /// <summary>Rotation noise: standard deviation in degrees per metre of distance, seen face on.</summary>
    public float RotationNoise { get; init; } = 0.5f;
    /// <summary>Both noises grow as 1 / cos(angle), up to this factor.</summary>
    public float MaxAngleNoiseFactor { get; init; } = 10f;
    public int NoiseSeed { get; init; } = 1;

    /// <summary>One-Euro cut-off at rest, in Hz: lower is stiller, and slower to follow.</summary>
    public float SmoothingMinCutoff { get; init; } = 1.0f;
    /// <summary>One-Euro speed coefficient: higher follows a moving phone more closely.</summary>
    public float SmoothingBeta { get; init; } = 20f;

    public static SimulatedTrackerSettings Default { get; } = new();
}
