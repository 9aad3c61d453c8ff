using System.Numerics;
using OpenCvSharp;
using Ostrel.Desk;
using Ostrel.Platform.Tracker;

namespace Ostrel.Vision.Truth;

/// <summary>
/// Renders what a camera over the virtual desk sees: a desk-like surface, each print's image put in perspective
/// where the camera sees it, then the frame's conditions. Every frame comes with the prints' true corners and
/// poses, so the camera tracker can be measured against truth.
/// </summary>
public sealed class DeskFrameRenderer : IDisposable
{
    private const float NearPlane = 0.02f;
    private readonly DeskModel _desk;
    private readonly Dictionary<string, Mat> _images;
    private readonly Mat _background;

    /// <param name="images">The print images (8-bit BGR) by print name; prints without one are not drawn.</param>
    public DeskFrameRenderer(DeskModel desk, IReadOnlyDictionary<string, Mat> images, int width = 640, int height = 480,
        float verticalFieldOfView = PhoneCamera.DefaultVerticalFieldOfView, ulong backgroundSeed = 7)
    {
        _desk = desk;
        _images = new Dictionary<string, Mat>(images, StringComparer.Ordinal);
        Width = width;
        Height = height;
        VerticalFieldOfView = verticalFieldOfView;
        _background = DeskSurface(width, height, backgroundSeed);
    }

    public int Width { get; }
    public int Height { get; }
    public float VerticalFieldOfView { get; }

    public CameraView View(in CameraPose pose) => new(pose, VerticalFieldOfView, (float)Width / Height, Width, Height);

    public TruthFrame Render(in CameraPose pose, RenderConditions? conditions = null)
    {
        conditions ??= RenderConditions.Clean;
        var view = View(pose);
        var frame = _background.Clone();
        var truths = new List<PrintTruth>();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var print in _desk.Prints)
        {
            if (!_images.TryGetValue(print.Name, out var image)) continue;
            print.Corners(corners);
            // The image's top left is the print's far left corner: image corners TL, TR, BR, BL.
            var camera = new[] { view.ToCamera(corners[3]), view.ToCamera(corners[2]), view.ToCamera(corners[1]), view.ToCamera(corners[0]) };
            if (camera.Any(c => c.Z < NearPlane)) continue;
            var seen = PrintView.Measure(view, print);
            if (!seen.FacesCamera) continue;
            var pixels = camera.Select(c => { var p = view.ToPixels(c); return new Point2f(p.X - 0.5f, p.Y - 0.5f); }).ToArray();
            Draw(frame, image, pixels);
            if (conditions.Occlusion > 0 && conditions.Occluded == print.Name) Occlude(frame, pixels, conditions.Occlusion);
            var truth = new TrackablePose(view.ToCamera(print.Center), view.InverseRotation * print.Orientation);
            truths.Add(new PrintTruth(print.Name, pixels, truth, seen.FractionInView, seen.Angle, seen.PixelArea));
        }
        Apply(frame, conditions);
        return new TruthFrame(frame, truths);
    }

    // Shrunk first to about the size it takes in the frame, as a lens would average it, so that the warp does not alias.
    private static void Draw(Mat frame, Mat image, Point2f[] quad)
    {
        static float Len(Point2f a, Point2f b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
        float sx = MathF.Max(Len(quad[0], quad[1]), Len(quad[3], quad[2])) / image.Width;
        float sy = MathF.Max(Len(quad[1], quad[2]), Len(quad[0], quad[3])) / image.Height;
        float s = MathF.Max(sx, sy);
        Mat source = image;
        Mat? shrunk = null;
        if (s < 0.8f)
        {
            shrunk = new Mat();
            Cv2.Resize(image, shrunk, new Size(Math.Max(2, (int)MathF.Round(image.Width * s)), Math.Max(2, (int)MathF.Round(image.Height * s))),
                interpolation: InterpolationFlags.Area);
            source = shrunk;
        }
        // Only the quad's bounding box of the frame is warped into: a full-frame warp per print is most of a frame's cost.
        int x0 = Math.Max(0, (int)MathF.Floor(quad.Min(p => p.X)) - 1), y0 = Math.Max(0, (int)MathF.Floor(quad.Min(p => p.Y)) - 1);
        int x1 = Math.Min(frame.Width, (int)MathF.Ceiling(quad.Max(p => p.X)) + 2), y1 = Math.Min(frame.Height, (int)MathF.Ceiling(quad.Max(p => p.Y)) + 2);
        if (x1 > x0 && y1 > y0)
        {
            float w = source.Width - 0.5f, h = source.Height - 0.5f;
            var from = new Point2f[] { new(-0.5f, -0.5f), new(w, -0.5f), new(w, h), new(-0.5f, h) };
            var to = quad.Select(p => new Point2f(p.X - x0, p.Y - y0)).ToArray();
            using var homography = Cv2.GetPerspectiveTransform(from, to);
            using var region = new Mat(frame, new Rect(x0, y0, x1 - x0, y1 - y0));
            Cv2.WarpPerspective(source, region, homography, region.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        }
        shrunk?.Dispose();
    }

    // A flat, dull object (a hand, a mug) over the print's bottom part.
    private static void Occlude(Mat frame, Point2f[] quad, float fraction)
    {
        var bl = quad[3];
        var br = quad[2];
        var l = quad[0] + (bl - quad[0]) * (1 - fraction);
        var r = quad[1] + (br - quad[1]) * (1 - fraction);
        var poly = new[] { l, r, br, bl }.Select(p => new Point((int)MathF.Round(p.X * 16), (int)MathF.Round(p.Y * 16))).ToArray();
        Cv2.FillPoly(frame, [poly], new Scalar(92, 118, 168), LineTypes.AntiAlias, shift: 4);
    }

    private static void Apply(Mat frame, RenderConditions c)
    {
        if (c.Gain != 1f || c.Ramp != 0f)
        {
            int width = frame.Width;
            var row = new float[width];
            for (int x = 0; x < width; x++) row[x] = c.Gain * (1f + c.Ramp * (2f * x / (width - 1) - 1f));
            using var rowMat = Mat.FromPixelData(1, width, MatType.CV_32FC1, row);
            using var ramp = new Mat();
            Cv2.Repeat(rowMat, frame.Height, 1, ramp);
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_32FC3);
            using var ramp3 = new Mat();
            Cv2.Merge([ramp, ramp, ramp], ramp3);
            Cv2.Multiply(f, ramp3, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
        if (c.Blur > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), c.Blur);
        if (c.Noise > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            var rng = new RNG(c.Seed);
            rng.Fill(noise, DistributionType.Normal, new Scalar(0, 0, 0), new Scalar(c.Noise, c.Noise, c.Noise));
            using var f = new Mat();
            frame.ConvertTo(f, MatType.CV_16SC3);
            Cv2.Add(f, noise, f);
            f.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    // Wood-like: a warm base, slow variation across, and fine grain along one direction.
    private static Mat DeskSurface(int width, int height, ulong seed)
    {
        var rng = new RNG(seed);
        using var coarse = new Mat(6, 8, MatType.CV_32FC1);
        rng.Fill(coarse, DistributionType.Normal, new Scalar(0), new Scalar(0.5));
        using var slow = new Mat();
        Cv2.Resize(coarse, slow, new Size(width, height), interpolation: InterpolationFlags.Cubic);
        using var grainSeed = new Mat(height, 64, MatType.CV_32FC1);
        rng.Fill(grainSeed, DistributionType.Normal, new Scalar(0), new Scalar(1));
        using var grain = new Mat();
        Cv2.Resize(grainSeed, grain, new Size(width, height), interpolation: InterpolationFlags.Linear);
        Cv2.GaussianBlur(grain, grain, new Size(0, 0), 6, 0.8);
        using var shade = new Mat();
        Cv2.AddWeighted(slow, 0.6, grain, 0.25, 1.0, shade);
        var bgr = new Mat[3];
        double[] baseColour = [70, 105, 140];
        for (int i = 0; i < 3; i++)
        {
            bgr[i] = new Mat();
            shade.ConvertTo(bgr[i], MatType.CV_8UC1, baseColour[i] * 0.55, baseColour[i] * 0.45);
        }
        var surface = new Mat();
        Cv2.Merge(bgr, surface);
        foreach (var m in bgr) m.Dispose();
        return surface;
    }

    public void Dispose()
    {
        _background.Dispose();
        foreach (var m in _images.Values) m.Dispose();
    }
}
