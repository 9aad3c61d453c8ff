using System.Numerics;
using OpenCvSharp;
using Ostrel.Vision.Features;

namespace Ostrel.Vision.Tracking;

/// <summary>One target as the frame tracker knows it: its compiled features and its physical size in metres.</summary>
public sealed class TargetModel
{
    public TargetModel(TargetFeatures features, Vector2 size, Mat? image = null)
    {
        Features = features;
        Size = size;
        Image = image;
        if (image is not null)
        {
            var levels = new List<Mat> { image };
            int side = Math.Min(image.Width, image.Height);
            while (levels.Count < 5 && side >= 64)
            {
                var down = new Mat();
                Cv2.PyrDown(levels[^1], down);
                levels.Add(down);
                side = (side + 1) / 2;
            }
            ImageLevels = levels;
        }
        var w = features.Width - 0.5f;
        var h = features.Height - 0.5f;
        Corners = [new(-0.5f, -0.5f), new(w, -0.5f), new(w, h), new(-0.5f, h)];
    }

    public TargetFeatures Features { get; }
    public string Name => Features.Name;
    public Vector2 Size { get; }
    /// <summary>The target image in grey at full size, for aligning a found target to the pixel; none skips that.</summary>
    public Mat? Image { get; }
    /// <summary>The image and its halvings, so that a print seen small is warped from a level near its size.</summary>
    public IReadOnlyList<Mat> ImageLevels { get; } = [];
    /// <summary>The image's outer corners in its own pixels: top left, top right, bottom right, bottom left.</summary>
    public Point2f[] Corners { get; }
    public float Area => Features.Width * (float)Features.Height;

    public Point2f Point(int i) => new(Features.Points[2 * i], Features.Points[2 * i + 1]);
    public int TrackPointCount => Features.TrackPoints.Length / 2;
    public Point2f TrackPoint(int i) => new(Features.TrackPoints[2 * i], Features.TrackPoints[2 * i + 1]);
}
