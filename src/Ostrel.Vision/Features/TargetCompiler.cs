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
        foreach (float tilt in settings.Tilts)
            for (int d = 0; d < settings.TiltDirections; d++)
                AddTilted(gray, tilt, 180f * d / settings.TiltDirections, settings, points, descriptors);
        return new TargetFeatures(name, image, Crc(png), gray.Width, gray.Height, points.ToArray(), descriptors.ToArray(), TrackPoints(gray, settings));
    }

    // Strong corners spread over the image, clear of its border (where a printed edge meets the desk).
    private static float[] TrackPoints(Mat gray, FeatureSettings settings)
    {
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(0));
        int margin = Math.Max(8, Math.Max(gray.Width, gray.Height) / 60);
        if (gray.Width <= 2 * margin || gray.Height <= 2 * margin) return [];
        mask[new Rect(margin, margin, gray.Width - 2 * margin, gray.Height - 2 * margin)].SetTo(Scalar.All(255));
        var corners = Cv2.GoodFeaturesToTrack(gray, settings.TrackPoints, 0.01, Math.Max(gray.Width, gray.Height) / 40.0, mask, 5, false, 0.04);
        return corners.SelectMany(c => new[] { c.X, c.Y }).ToArray();
    }

    public static uint Crc(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    // Features of the image squeezed by cos(tilt) across the direction, as a print tilted that way looks,
    // placed back in the image's own pixels.
    private static void AddTilted(Mat gray, float tilt, float direction, FeatureSettings settings, List<float> points, List<byte> descriptors)
    {
        double s = settings.TargetImageSide / (double)Math.Max(gray.Width, gray.Height);
        double a = direction * Math.PI / 180, c = Math.Cos(a), n = Math.Sin(a), k = Math.Cos(tilt * Math.PI / 180);
        // scale · R(a) · diag(1, k) · R(-a): squeezes along the direction a + 90°.
        double m00 = s * (c * c + k * n * n), m01 = s * (c * n - k * c * n), m10 = s * (n * c - k * n * c), m11 = s * (n * n + k * c * c);
        Point2d[] corners = [new(0, 0), new(gray.Width, 0), new(gray.Width, gray.Height), new(0, gray.Height)];
        double minX = corners.Min(p => m00 * p.X + m01 * p.Y), minY = corners.Min(p => m10 * p.X + m11 * p.Y);
        double maxX = corners.Max(p => m00 * p.X + m01 * p.Y), maxY = corners.Max(p => m10 * p.X + m11 * p.Y);
        double[] forward = [m00, m01, -minX, m10, m11, -minY];
        using var map = Mat.FromPixelData(2, 3, MatType.CV_64FC1, forward);
        using var view = new Mat();
        using var smooth = new Mat();
        // Squeezing is shrinking: smooth first, as a lens would average it.
        Cv2.GaussianBlur(gray, smooth, new Size(0, 0), Math.Max(0.5, 0.5 / (s * k)));
        Cv2.WarpAffine(smooth, view, map, new Size((int)Math.Ceiling(maxX - minX), (int)Math.Ceiling(maxY - minY)),
            InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        using var viewMask = new Mat();
        Cv2.WarpAffine(mask, viewMask, map, view.Size(), InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        Cv2.Erode(viewMask, viewMask, null, iterations: 8); // no corners on the image's own border
        using var orb = ORB.Create(settings.TiltFeatures, settings.ScaleFactor, settings.Levels, fastThreshold: settings.FastThreshold);
        using var desc = new Mat();
        orb.DetectAndCompute(view, viewMask, out var keys, desc);
        if (keys.Length == 0) return;
        desc.GetArray(out byte[] all);
        double det = m00 * m11 - m01 * m10;
        foreach (var kp in keys)
        {
            double x = kp.Pt.X - forward[2], y = kp.Pt.Y - forward[5];
            points.Add((float)Math.Clamp((m11 * x - m01 * y) / det, 0, gray.Width - 1));
            points.Add((float)Math.Clamp((-m10 * x + m00 * y) / det, 0, gray.Height - 1));
        }
        descriptors.AddRange(all.AsSpan(0, keys.Length * TargetFeatures.DescriptorBytes).ToArray());
    }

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
