namespace Ostrel.Vision.Features;

/// <summary>
/// How features are found, in target images and in camera frames alike (ORB: oriented FAST corners with rotated
/// binary descriptors). Target images are compiled at <see cref="TargetImageSide"/> pixels on their longer side,
/// so that a print that fills part of a camera frame meets its features within the detector's scale range.
/// </summary>
public sealed record FeatureSettings
{
    public int TargetFeatures { get; init; } = 1000;
    public int TargetImageSide { get; init; } = 640;
    /// <summary>Each target is also compiled at this fraction of <see cref="TargetImageSide"/>, for prints seen small.</summary>
    public float TargetSmallScale { get; init; } = 0.45f;
    /// <summary>Each target is also compiled as seen tilted this far (degrees) towards each of
    /// <see cref="TiltDirections"/> directions, so that a print seen at a slant still meets features like its own.</summary>
    public float[] Tilts { get; init; } = [55f];
    public int TiltDirections { get; init; } = 4;
    public int TiltFeatures { get; init; } = 400;
    /// <summary>Corners to follow compiled per target.</summary>
    public int TrackPoints { get; init; } = 200;
    public int FrameFeatures { get; init; } = 2000;
    /// <summary>Pixels along the frame's edges left without features: less than the descriptor's patch, so that a
    /// print cut by the frame's edge keeps features up to it.</summary>
    public int FrameEdge { get; init; } = 16;
    public float ScaleFactor { get; init; } = 1.2f;
    public int Levels { get; init; } = 8;
    public int FastThreshold { get; init; } = 12;
    /// <summary>The camera frame's FAST threshold.</summary>
    public int FrameFastThreshold { get; init; } = 20;

    public static FeatureSettings Default { get; } = new();
}
