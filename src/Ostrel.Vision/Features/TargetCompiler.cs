using OpenCvSharp;

namespace Ostrel.Vision.Features;

/// <summary>Compiles target images into their features, once, when a dataset is built.</summary>
public static class TargetCompiler
{
    /// <summary>The features of a PNG target image, with their places in the image's own pixels.</summary>
    public static TargetFeatures Compile(string name, string image, byte[] png, FeatureSettings? settings = null)
    {
        settings ??= FeatureSettings.Default;
        using var gray = Cv2.ImDecode(png, ImreadModes.Grayscale);
        if (gray.Empty()) throw new FormatException($"target image \"{image}\" of \"{name}\" cannot be decoded");
        var points = new List<float>();
        var descriptors = new List<byte>();
        Add(gray, 1f, settings.TargetFeatures, settings, points, descriptors);
        if (settings.TargetSmallScale > 0)
            Add(gray, settings.TargetSmallScale, settings.TargetFeatures / 2, settings, points, descriptors);
        return new TargetFeatures(name, image, Crc(png), gray.Width, gray.Height, points.ToArray(), descriptors.ToArray());
    }

    public static uint Crc(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    // Features of the image brought to the compile side (times the scale), placed back in full-size pixels.
    private static void Add(Mat gray, float scale, int count, FeatureSettings settings, List<float> points, List<byte> descriptors)
    {
        double s = scale * settings.TargetImageSide / Math.Max(gray.Width, gray.Height);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(Math.Max(1, (int)Math.Round(gray.Width * s)), Math.Max(1, (int)Math.Round(gray.Height * s))),
            interpolation: InterpolationFlags.Area);
        using var orb = ORB.Create(count, settings.ScaleFactor, settings.Levels, fastThreshold: settings.FastThreshold);
        using var desc = new Mat();
        orb.DetectAndCompute(small, null, out var keys, desc);
        if (keys.Length == 0) return;
        var bytes = new byte[desc.Rows * desc.Cols];
        desc.GetArray(out byte[] all);
        Array.Copy(all, bytes, bytes.Length);
        double sx = (double)gray.Width / small.Width, sy = (double)gray.Height / small.Height;
        foreach (var k in keys)
        {
            points.Add((float)((k.Pt.X + 0.5) * sx - 0.5));
            points.Add((float)((k.Pt.Y + 0.5) * sy - 0.5));
        }
        descriptors.AddRange(bytes);
    }
}
