using OpenCvSharp;
using Ostrel.Vision.Features;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// A camera frame's ORB features, the same as one ORB pass finds (the same pyramid of scales, and per level the
/// same corners, choice of the strongest and descriptors), but with the levels found side by side on the thread
/// pool, each matched against the index as soon as it is described: a fraction of one pass's time.
/// </summary>
internal sealed class FrameFeatures : IDisposable
{
    private readonly FeatureSettings _settings;
    // The levels below the first (the frame itself); rebuilt each frame.
    private readonly List<Mat> _below = new();
    private readonly List<Mat> _levels = new();
    private readonly List<Mat> _masks = new();
    private ORB[] _orbs = [];
    private Size _size;

    public FrameFeatures(FeatureSettings settings) => _settings = settings;

    /// <summary>The frame's keypoints (level-0 pixels), their descriptors and, when an index is given, each one's
    /// nearest target row there (-1 for none). A mask (the frame's size, non-zero where to look) keeps features out
    /// of the rest.</summary>
    public (KeyPoint[] Keys, ulong[] Bits, int[] Rows) Find(Mat gray, DescriptorIndex? index = null, float ratio = 0, Mat? mask = null)
    {
        if (gray.Size() != _size) Lay(gray.Size());
        // The pyramid as ORB builds it: each level resized from the one above.
        _levels.Clear();
        _levels.Add(gray);
        for (int l = 1; l < _settings.Levels; l++)
        {
            Cv2.Resize(_levels[l - 1], _below[l - 1], LevelSize(l), 0, 0, InterpolationFlags.LinearExact);
            _levels.Add(_below[l - 1]);
        }
        if (mask is not null)
            while (_masks.Count < _levels.Count) _masks.Add(new Mat());
        var keys = new KeyPoint[_levels.Count][];
        var bits = new ulong[_levels.Count][];
        var rows = new int[_levels.Count][];
        // The first level holds the most features: its matching is shared out again once they are found.
        Parallel.For(0, _levels.Count, l =>
        {
            using var descriptors = new Mat();
            Mat? levelMask = null;
            if (mask is not null)
            {
                levelMask = _masks[l];
                if (l == 0) mask.CopyTo(levelMask);
                else Cv2.Resize(mask, levelMask, _levels[l].Size(), 0, 0, InterpolationFlags.Nearest);
            }
            _orbs[l].DetectAndCompute(_levels[l], levelMask!, out var found, descriptors);
            float scale = (float)Math.Pow(_settings.ScaleFactor, l);
            for (int k = 0; k < found.Length; k++)
            {
                // Level pixels to the frame's as ORB places them: x₀ = x · scale.
                found[k].Pt = new Point2f(found[k].Pt.X * scale, found[k].Pt.Y * scale);
                found[k].Octave = l;
                found[k].Size *= scale;
            }
            keys[l] = found;
            bits[l] = found.Length > 0 ? DescriptorIndex.Bits(descriptors) : [];
            if (index is null) return;
            var r = rows[l] = new int[found.Length];
            const int Slice = 48;
            Parallel.For(0, (found.Length + Slice - 1) / Slice, slice => index.Nearest(bits[l], slice * Slice, Math.Min(found.Length, (slice + 1) * Slice), ratio, r));
        });
        int total = keys.Sum(k => k.Length);
        var allKeys = new KeyPoint[total];
        var allBits = new ulong[total * DescriptorIndex.Words];
        var allRows = index is null ? [] : new int[total];
        int at = 0;
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i].CopyTo(allKeys, at);
            bits[i].CopyTo(allBits, at * DescriptorIndex.Words);
            if (index is not null) rows[i].CopyTo(allRows, at);
            at += keys[i].Length;
        }
        return (allKeys, allBits, allRows);
    }

    private Size LevelSize(int level)
    {
        double scale = Math.Pow(_settings.ScaleFactor, level);
        return new Size((int)Math.Round(_size.Width / scale), (int)Math.Round(_size.Height / scale));
    }

    // Each level's share of the features as ORB deals them: a geometric series over the levels.
    private void Lay(Size size)
    {
        DisposeOrbs();
        _size = size;
        int levels = _settings.Levels;
        while (_below.Count < levels - 1) _below.Add(new Mat());
        double f = 1 / _settings.ScaleFactor;
        double first = _settings.FrameFeatures * (1 - f) / (1 - Math.Pow(f, levels));
        int dealt = 0;
        _orbs = new ORB[levels];
        for (int l = 0; l < levels; l++)
        {
            int share = l == levels - 1 ? _settings.FrameFeatures - dealt : (int)Math.Round(first * Math.Pow(f, l));
            dealt += share;
            _orbs[l] = ORB.Create(Math.Max(share, 1), _settings.ScaleFactor, 1, edgeThreshold: _settings.FrameEdge, fastThreshold: _settings.FrameFastThreshold);
        }
    }

    private void DisposeOrbs()
    {
        foreach (var o in _orbs) o.Dispose();
        _orbs = [];
    }

    public void Dispose()
    {
        DisposeOrbs();
        foreach (var m in _below) m.Dispose();
        foreach (var m in _masks) m.Dispose();
    }
}
