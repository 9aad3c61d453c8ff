namespace Ostrel.Vision.Features;

/// <summary>
/// The features of one target image, as compiled once: the image's size in pixels, each feature's place in the
/// image (x, y pairs, pixels from the top left) and its binary descriptor (<see cref="DescriptorBytes"/> bytes
/// each, in the same order), and corners good to follow. <see cref="ImageCrc"/> ties them to the PNG they were
/// computed from.
/// </summary>
public sealed class TargetFeatures
{
    public const int DescriptorBytes = 32;

    public TargetFeatures(string name, string image, uint imageCrc, int width, int height, float[] points, byte[] descriptors, float[]? trackPoints = null)
    {
        if (points.Length % 2 != 0) throw new ArgumentException("points come in x, y pairs", nameof(points));
        if (descriptors.Length != points.Length / 2 * DescriptorBytes) throw new ArgumentException("one descriptor per point", nameof(descriptors));
        Name = name;
        Image = image;
        ImageCrc = imageCrc;
        Width = width;
        Height = height;
        Points = points;
        Descriptors = descriptors;
        TrackPoints = trackPoints ?? [];
        if (TrackPoints.Length % 2 != 0) throw new ArgumentException("points come in x, y pairs", nameof(trackPoints));
    }

    public string Name { get; }
    /// <summary>The image's entry name in the dataset's archive.</summary>
    public string Image { get; }
    public uint ImageCrc { get; }
    public int Width { get; }
    public int Height { get; }
    public float[] Points { get; }
    public byte[] Descriptors { get; }
    public int Count => Points.Length / 2;
    /// <summary>Corners of the full-size image good to follow (x, y pairs): placed precisely in the image, they pin a
    /// found target's homography to the pixel, where detector features are only as precise as their scale.</summary>
    public float[] TrackPoints { get; }
}
