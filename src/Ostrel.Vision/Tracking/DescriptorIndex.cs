using OpenCvSharp;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// Every target's descriptors in one index, so that a frame is matched against all of them at once and the
/// ratio test also weighs a feature against look-alikes on other targets.
/// </summary>
internal sealed class DescriptorIndex : IDisposable
{
    // A target's own second neighbour this close (target pixels) is the same feature compiled at another scale.
    private const float SamePointPixels = 6f;

    private readonly IReadOnlyList<TargetModel> _targets;
    private readonly Mat _train;
    private readonly int[] _rowTarget;
    private readonly int[] _rowPoint;
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);

    public DescriptorIndex(IReadOnlyList<TargetModel> targets)
    {
        _targets = targets;
        int rows = targets.Sum(t => t.Features.Count);
        var all = new byte[rows * Features.TargetFeatures.DescriptorBytes];
        _rowTarget = new int[rows];
        _rowPoint = new int[rows];
        int at = 0;
        for (int t = 0; t < targets.Count; t++)
        {
            var f = targets[t].Features;
            f.Descriptors.CopyTo(all, at * Features.TargetFeatures.DescriptorBytes);
            for (int i = 0; i < f.Count; i++)
            {
                _rowTarget[at + i] = t;
                _rowPoint[at + i] = i;
            }
            at += f.Count;
        }
        _train = Mat.FromPixelData(rows, Features.TargetFeatures.DescriptorBytes, MatType.CV_8UC1, all).Clone();
    }

    /// <summary>The frame's features that pass the ratio test, grouped by target: (target pixels, frame pixels).</summary>
    public (List<Point2f> Target, List<Point2f> Frame)[] Match(Mat descriptors, KeyPoint[] keys, float ratio)
    {
        var found = new (List<Point2f>, List<Point2f>)[_targets.Count];
        for (int t = 0; t < found.Length; t++) found[t] = (new List<Point2f>(), new List<Point2f>());
        if (_train.Rows == 0 || descriptors.Rows == 0) return found;
        var matches = _matcher.KnnMatch(descriptors, _train, 3);
        foreach (var m in matches)
        {
            if (m.Length == 0) continue;
            var best = m[0];
            int target = _rowTarget[best.TrainIdx];
            var at = _targets[target].Point(_rowPoint[best.TrainIdx]);
            float second = float.MaxValue;
            for (int k = 1; k < m.Length; k++)
            {
                int other = _rowTarget[m[k].TrainIdx];
                if (other == target)
                {
                    var p = _targets[target].Point(_rowPoint[m[k].TrainIdx]);
                    if (Math.Abs(p.X - at.X) < SamePointPixels && Math.Abs(p.Y - at.Y) < SamePointPixels) continue;
                }
                second = m[k].Distance;
                break;
            }
            if (best.Distance >= ratio * second) continue;
            found[target].Item1.Add(at);
            found[target].Item2.Add(keys[best.QueryIdx].Pt);
        }
        return found;
    }

    public void Dispose()
    {
        _matcher.Dispose();
        _train.Dispose();
    }
}
