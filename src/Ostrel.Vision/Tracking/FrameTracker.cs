using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// Finds and follows the targets in a stream of grey frames. A full detection (ORB features of the frame matched
/// against every target's, a RANSAC homography per target, checks that it is a plausible view of a print) runs
/// when nothing is followed, the frame after one that found a new target, and otherwise every
/// <see cref="VisionTrackerSettings.DetectionInterval"/> frames while targets could still be found; every other
/// one looks at the frame stretched along its height, and one while targets are followed looks only outside them.
/// Between detections the found points are followed by pyramidal optical flow and the homography re-fitted to
/// them, which costs a fraction of a detection.
/// </summary>
public sealed class FrameTracker : IDisposable
{
    private readonly VisionTrackerSettings _settings;
    private readonly FrameFeatures _features;
    // The stretched frame's own: its size differs from the frame's.
    private readonly FrameFeatures _slantFeatures;
    private readonly Mat _stretched = new();
    private readonly Mat _mask = new();
    private readonly Mat _stretchedMask = new();
    private readonly List<TargetModel> _targets = new();
    private readonly List<TargetState> _states = new();
    private DescriptorIndex? _index;
    private Mat? _previous;
    private long _lastDetection = long.MinValue / 2;
    // The last detection found a target not followed before: more may be coming into view, so the next frame
    // detects too rather than waiting out the interval.
    private bool _foundNew;

    public FrameTracker(VisionTrackerSettings? settings = null)
    {
        _settings = settings ?? VisionTrackerSettings.Default;
        _features = new FrameFeatures(_settings.Features);
        _slantFeatures = new FrameFeatures(_settings.Features);
    }

    public IReadOnlyList<TargetModel> Targets => _targets;
    public IReadOnlyList<TargetState> States => _states;
    /// <summary>How many targets may be followed at once; detection stops while that many are.</summary>
    public int MaxSimultaneous { get; set; } = int.MaxValue;
    public long Frames { get; private set; }
    /// <summary>Whether the last frame paid for a full detection.</summary>
    public bool LastFrameDetected { get; private set; }
    public long Detections { get; private set; }
    /// <summary>Whether the next detection looks at the frame stretched (see <see cref="VisionTrackerSettings.SlantStretch"/>);
    /// detections take turns.</summary>
    internal bool SlantNext { get; set; }
    /// <summary>Whether the last detection looked at the frame stretched.</summary>
    public bool LastDetectionSlanted { get; private set; }

    /// <summary>Replaces the targets (those kept by reference keep their state).</summary>
    public void SetTargets(IReadOnlyList<TargetModel> targets)
    {
        var old = _targets.Zip(_states).ToDictionary(p => p.First, p => p.Second);
        _targets.Clear();
        _states.Clear();
        foreach (var t in targets)
        {
            _targets.Add(t);
            _states.Add(old.GetValueOrDefault(t) ?? new TargetState());
        }
        _index = _targets.Count > 0 ? new DescriptorIndex(_targets) : null;
    }

    /// <summary>Forgets every followed target (the camera stopped, or jumped).</summary>
    public void Reset()
    {
        foreach (var s in _states) s.Lose();
        _previous?.Dispose();
        _previous = null;
        _foundNew = false;
        SlantNext = false;
    }

    /// <summary>One frame, 8-bit grey; the states then tell where each target is.</summary>
    public void Process(Mat gray)
    {
        if (gray.Type() != MatType.CV_8UC1) throw new ArgumentException("frames are 8-bit grey", nameof(gray));
        Frames++;
        foreach (var s in _states) s.Detected = false;
        if (_previous is not null && (_previous.Size() != gray.Size())) Reset();
        bool followed = _previous is not null && _states.Any(s => s.Found);
        if (followed) Follow(_previous!, gray);

        int found = _states.Count(s => s.Found);
        bool thinning = _states.Any(s => s.Found && s.FramePoints.Length * 2 < s.DetectedPoints);
        bool due = found == 0 || _foundNew || Frames - _lastDetection >= _settings.DetectionInterval;
        LastFrameDetected = _index is not null && (found < Math.Min(MaxSimultaneous, _targets.Count) || thinning) && (due || thinning);
        _foundNew = false;
        if (LastFrameDetected)
        {
            _lastDetection = Frames;
            Detections++;
            Detect(gray);
        }
        _previous ??= new Mat();
        gray.CopyTo(_previous);
    }

    private void Follow(Mat previous, Mat current)
    {
        var from = new List<Point2f>();
        foreach (var s in _states) if (s.Found) from.AddRange(s.FramePoints);
        var to = from.ToArray();
        Cv2.CalcOpticalFlowPyrLK(previous, current, from.ToArray(), ref to, out byte[] ok, out float[] _,
            new Size(_settings.FlowWindow, _settings.FlowWindow), _settings.FlowLevels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03));
        int at = 0;
        float w = current.Width - 1, h = current.Height - 1;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Found) continue;
            int n = s.FramePoints.Length;
            var target = new List<Point2f>(n);
            var frame = new List<Point2f>(n);
            for (int k = 0; k < n; k++)
            {
                var p = to[at + k];
                if (ok[at + k] == 0 || p.X < 0 || p.Y < 0 || p.X > w || p.Y > h) continue;
                target.Add(s.TargetPoints[k]);
                frame.Add(p);
            }
            at += n;
            if (!Fit(_targets[i], target, frame, _settings.TrackingRansacPixels, _settings.MinTrackedPoints, out var fit) || fit.Inliers * 5 < n * 2)
            {
                s.Lose();
                continue;
            }
            Apply(s, fit, detected: false, s.DetectedPoints);
        }
    }

    /// <summary>Milliseconds the last detection spent on the frame's features and their matching, on the fits of
    /// the candidate targets, and on aligning the found and the followed ones; and how many targets it fitted.</summary>
    public (double Features, double Fits, double Alignment, int Candidates) DetectionTimes { get; private set; }

    private void Detect(Mat gray)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        float stretch = _settings.SlantStretch;
        bool slant = LastDetectionSlanted = SlantNext && stretch > 1;
        SlantNext = !SlantNext;
        var masked = new List<int>();
        var mask = FollowedMask(gray, masked);
        var (keys, query, rows) = slant ? FindStretched(gray, stretch, mask) : _features.Find(gray, _index, _settings.MatchRatio, mask);
        double features = clock.Elapsed.TotalMilliseconds;
        int tried = 0;
        var taken = keys.Length < _settings.MinInliers ? [] : Candidates(keys, query, rows, out tried);
        double fitted = clock.Elapsed.TotalMilliseconds;
        // The followed targets the detection did not look at are pinned to the pixel again all the same, so that
        // their points do not drift between detections.
        var refreshed = masked.Where(t => !taken.Exists(x => x.Target == t)).ToArray();
        var aligned = new ViewFit?[taken.Count + refreshed.Length];
        Parallel.For(0, aligned.Length, i => aligned[i] = i < taken.Count
            ? Align(gray, _targets[taken[i].Target], taken[i].Fit)
            : Align(gray, _targets[refreshed[i - taken.Count]], Followed(_states[refreshed[i - taken.Count]])));
        DetectionTimes = (features, fitted - features, clock.Elapsed.TotalMilliseconds - fitted, tried);
        for (int i = 0; i < taken.Count; i++)
        {
            // A thin first sighting that the target's own image does not align with is a chance fit (repeating
            // patterns match each other): not taken, a later frame finds the print properly.
            var s = _states[taken[i].Target];
            if (aligned[i] is null && !s.Found && taken[i].Fit.Inliers < _settings.UnalignedMinInliers) continue;
            _foundNew |= !s.Found;
            var fit = aligned[i] ?? taken[i].Fit;
            Apply(s, Thin(fit), detected: true, Math.Min(fit.Inliers, _settings.MaxTrackedPoints));
        }
        for (int i = 0; i < refreshed.Length; i++)
            if (aligned[taken.Count + i] is { } fit && fit.Inliers >= _states[refreshed[i]].FramePoints.Length)
                Apply(_states[refreshed[i]], Thin(fit), detected: false, Math.Min(fit.Inliers, _settings.MaxTrackedPoints));
    }

    // Each target's best view among the frame's matches, those that overlap a better one or a followed print left out.
    private List<(int Target, ViewFit Fit)> Candidates(KeyPoint[] keys, ulong[] query, int[] rows, out int fitted)
    {
        var candidates = _index!.Group(keys, rows);
        // Each target's fit is its own: side by side on the thread pool.
        int least = Math.Min(_settings.MinInliers, _settings.GuideMinInliers);
        var tried = Enumerable.Range(0, _targets.Count).Where(t => candidates[t].Target.Count >= least).ToArray();
        var results = new ViewFit?[tried.Length];
        Parallel.For(0, tried.Length, i =>
        {
            int t = tried[i];
            var model = _targets[t];
            if (!Fit(model, candidates[t].Target, candidates[t].Frame, _settings.DetectionRansacPixels, least, out var first)) return;
            bool Enough(in ViewFit f) => f.Inliers >= _settings.MinInliers && Cover(f.TargetPoints) >= _settings.MinInlierCover * model.Area;
            // Well supported and spread already: the alignment does the rest.
            if (first.Inliers >= _settings.GuideBelowInliers && Enough(first))
            {
                results[i] = first;
                return;
            }
            // A first view, however thin, tells where the rest of the print's features should be: matched there.
            var guided = _index.Guided(t, first.Homography, query, keys, _settings.GuideRadius, _settings.GuideRatio, _settings.GuideMaxDistance);
            if (guided.Target.Count > first.Inliers
                && Fit(model, guided.Target, guided.Frame, _settings.DetectionRansacPixels, _settings.MinInliers, out var wider)
                && wider.Inliers > first.Inliers && Enough(wider))
                results[i] = wider;
            else if (Enough(first))
                results[i] = first;
        });
        fitted = tried.Length;
        var fits = new List<(int Target, ViewFit Fit)>();
        for (int i = 0; i < tried.Length; i++) if (results[i] is { } fit) fits.Add((tried[i], fit));
        // The best supported first; a weaker view over the same place is another print's look-alike.
        var taken = new List<(int Target, ViewFit Fit)>();
        int followed = _states.Count(x => x.Found);
        foreach (var (t, fit) in fits.OrderByDescending(f => f.Fit.Inliers))
        {
            var s = _states[t];
            if (Overlaps(t, fit.Corners, taken)) continue;
            if (s.Found && fit.Inliers <= s.FramePoints.Length) continue; // followed well: keep the smoother points
            if (!s.Found && followed >= MaxSimultaneous) continue;
            if (!s.Found) followed++;
            taken.Add((t, fit));
        }
        return taken;
    }

    private static ViewFit Followed(TargetState s) => new(s.TargetPoints, s.FramePoints, s.Homography, s.Corners, s.FramePoints.Length);

    // The stretched frame's features, placed back in the frame's pixels (as the resize maps pixel centres).
    private (KeyPoint[] Keys, ulong[] Bits, int[] Rows) FindStretched(Mat gray, float stretch, Mat? mask)
    {
        var size = new Size(gray.Width, (int)Math.Round(gray.Height * stretch));
        Cv2.Resize(gray, _stretched, size, 0, 0, InterpolationFlags.Linear);
        if (mask is not null) Cv2.Resize(mask, _stretchedMask, size, 0, 0, InterpolationFlags.Nearest);
        var found = _slantFeatures.Find(_stretched, _index, _settings.MatchRatio, mask is null ? null : _stretchedMask);
        float sy = _stretched.Height / (float)gray.Height;
        var keys = found.Keys;
        for (int i = 0; i < keys.Length; i++) keys[i].Pt = new Point2f(keys[i].Pt.X, (keys[i].Pt.Y + 0.5f) / sy - 0.5f);
        return found;
    }

    // Targets followed well need no detection: the frame's features are spent on the rest of it, where a print
    // not yet found may be seen small or cut by the frame's edge. Null when none is.
    private Mat? FollowedMask(Mat gray, List<int> masked)
    {
        bool any = false;
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Found || s.FramePoints.Length * 2 < s.DetectedPoints) continue;
            masked.Add(i);
            if (!any)
            {
                _mask.Create(gray.Size(), MatType.CV_8UC1);
                _mask.SetTo(Scalar.All(255));
                any = true;
            }
            Cv2.FillConvexPoly(_mask, s.Corners.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y))).ToArray(), Scalar.All(0));
        }
        return any ? _mask : null;
    }

    // Corners aligned per found target: the strongest, as many as are followed and some to spare.
    private const int AlignPoints = 64;

    /// <summary>
    /// The found target pinned to the pixel: its precise corners to follow, placed by the detection's homography,
    /// are aligned by optical flow from the target image (warped to where the detection saw it, its brightness
    /// matched to the frame's) to the frame, and the homography fitted again to them. Null when too few align.
    /// </summary>
    private ViewFit? Align(Mat gray, TargetModel model, ViewFit fit)
    {
        if (model.Image is not { } image || model.TrackPointCount < _settings.MinTrackedPoints) return null;
        int width = gray.Width, height = gray.Height;
        const float Margin = 6f;
        // The strongest corners that land inside the frame: a print cut by the frame's edge keeps as many as a whole one.
        var targetAll = new Point2f[model.TrackPointCount];
        for (int i = 0; i < targetAll.Length; i++) targetAll[i] = model.TrackPoint(i);
        var predictedAll = Project(fit.Homography, targetAll);
        if (predictedAll is null) return null;
        var target = new List<Point2f>(AlignPoints);
        var predicted = new List<Point2f>(AlignPoints);
        for (int i = 0; i < targetAll.Length && target.Count < AlignPoints; i++)
        {
            var p = predictedAll[i];
            if (p.X < Margin || p.Y < Margin || p.X > width - 1 - Margin || p.Y > height - 1 - Margin) continue;
            target.Add(targetAll[i]);
            predicted.Add(p);
        }
        if (target.Count < _settings.MinTrackedPoints) return null;
        int x0 = Math.Max(0, (int)Math.Floor(fit.Corners.Min(c => c.X)) - 8), y0 = Math.Max(0, (int)Math.Floor(fit.Corners.Min(c => c.Y)) - 8);
        int x1 = Math.Min(width, (int)Math.Ceiling(fit.Corners.Max(c => c.X)) + 8), y1 = Math.Min(height, (int)Math.Ceiling(fit.Corners.Max(c => c.Y)) + 8);
        if (x1 - x0 < 16 || y1 - y0 < 16) return null;
        // Warped from the image level no smaller than the print's view: far fewer pixels read, and no aliasing.
        double seen = Math.Sqrt(Math.Abs(Cv2.ContourArea(fit.Corners)) / model.Area);
        int level = Math.Clamp((int)Math.Floor(Math.Log2(1 / Math.Max(seen, 1e-6))), 0, model.ImageLevels.Count - 1);
        image = model.ImageLevels[level];
        // A level pixel to a full image pixel: x = f·u (each halving is centred on the even pixels).
        double scale = 1 << level;
        var g = fit.Homography;
        double[] h = [g[0] * scale, g[1] * scale, g[2], g[3] * scale, g[4] * scale, g[5], g[6] * scale, g[7] * scale, g[8]];
        // The homography into the region's own pixels.
        double[] shifted = [h[0] - x0 * h[6], h[1] - x0 * h[7], h[2] - x0 * h[8], h[3] - y0 * h[6], h[4] - y0 * h[7], h[5] - y0 * h[8], h[6], h[7], h[8]];
        var size = new Size(x1 - x0, y1 - y0);
        using var hm = Mat.FromPixelData(3, 3, MatType.CV_64FC1, shifted);
        using var patch = new Mat();
        Cv2.WarpPerspective(image, patch, hm, size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var region = new Mat(gray, new Rect(x0, y0, size.Width, size.Height));
        using var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, fit.Corners.Select(c => new Point((int)Math.Round(c.X - x0), (int)Math.Round(c.Y - y0))).ToArray(), Scalar.All(255));
        Cv2.MeanStdDev(patch, out var pm, out var ps, mask);
        Cv2.MeanStdDev(region, out var fm, out var fs, mask);
        if (ps.Val0 < 1 || fs.Val0 < 1) return null;
        double gain = fs.Val0 / ps.Val0;
        using var matched = new Mat();
        patch.ConvertTo(matched, MatType.CV_8UC1, gain, fm.Val0 - pm.Val0 * gain);
        var from = predicted.Select(p => new Point2f(p.X - x0, p.Y - y0)).ToArray();
        var to = from.ToArray();
        Cv2.CalcOpticalFlowPyrLK(matched, region, from, ref to, out byte[] ok, out float[] _, new Size(15, 15), 1,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.03), OpticalFlowFlags.UseInitialFlow);
        var targetOk = new List<Point2f>();
        var frameOk = new List<Point2f>();
        for (int i = 0; i < to.Length; i++)
        {
            if (ok[i] == 0) continue;
            var p = new Point2f(to[i].X + x0, to[i].Y + y0);
            var d = p - predicted[i];
            if (d.X * d.X + d.Y * d.Y > 64) continue; // the detection was off by more than that: not this point
            targetOk.Add(target[i]);
            frameOk.Add(p);
        }
        if (!Fit(model, targetOk, frameOk, 1.5, _settings.MinTrackedPoints, out var aligned) || aligned.Inliers * 2 < target.Count) return null;
        return aligned;
    }

    // Over half of the smaller of the two covered by a print already followed, or taken in this detection.
    private bool Overlaps(int target, Point2f[] corners, List<(int Target, ViewFit Fit)> taken)
    {
        float area = Math.Abs((float)Cv2.ContourArea(corners));
        bool Covers(Point2f[] other)
        {
            float common = Cv2.IntersectConvexConvex(corners, other, out _);
            return common > 0.5f * Math.Min(area, Math.Abs((float)Cv2.ContourArea(other)));
        }
        for (int i = 0; i < _states.Count; i++)
            if (i != target && _states[i].Found && !taken.Exists(x => x.Target == i) && Covers(_states[i].Corners)) return true;
        foreach (var (t, fit) in taken)
            if (t != target && Covers(fit.Corners)) return true;
        return false;
    }

    private static void Apply(TargetState s, ViewFit fit, bool detected, int detectedPoints)
    {
        s.Found = true;
        s.Detected = detected;
        s.TargetPoints = fit.TargetPoints;
        s.FramePoints = fit.FramePoints;
        s.Homography = fit.Homography;
        s.Corners = fit.Corners;
        s.DetectedPoints = detectedPoints;
    }

    // At most the followed count, picked evenly along the list (which is in the detector's order of response).
    private ViewFit Thin(ViewFit fit)
    {
        int max = _settings.MaxTrackedPoints;
        if (fit.Inliers <= max) return fit;
        var t = new Point2f[max];
        var f = new Point2f[max];
        for (int i = 0; i < max; i++)
        {
            int k = (int)((long)i * fit.Inliers / max);
            t[i] = fit.TargetPoints[k];
            f[i] = fit.FramePoints[k];
        }
        return fit with { TargetPoints = t, FramePoints = f, Inliers = max };
    }

    private readonly record struct ViewFit(Point2f[] TargetPoints, Point2f[] FramePoints, double[] Homography, Point2f[] Corners, int Inliers);

    /// <summary>A RANSAC homography that makes a plausible view of the target, and its inliers.</summary>
    private static bool Fit(TargetModel model, List<Point2f> target, List<Point2f> frame, double pixels, int minInliers, out ViewFit fit)
    {
        fit = default;
        int needed = Math.Max(minInliers, 4);
        if (target.Count < needed) return false;
        var inlier = new bool[target.Count];
        var h = Homography.Fit(CollectionsMarshal.AsSpan(target), CollectionsMarshal.AsSpan(frame), pixels, Rounds(target.Count, needed), 0.995, inlier, out int count);
        if (h is null || count < needed) return false;
        var corners = Project(h, model.Corners);
        if (corners is null || !Plausible(corners, model)) return false;
        var t = new Point2f[count];
        var f = new Point2f[count];
        for (int i = 0, k = 0; i < inlier.Length; i++)
            if (inlier[i]) { t[k] = target[i]; f[k] = frame[i]; k++; }
        fit = new ViewFit(t, f, h, corners, count);
        return true;
    }

    // Rounds enough to draw four of the fewest inliers that would do, 99 times in 100: a target with a dozen
    // matches, most of them chance, needs a hundred, not the thousand a crowded one may.
    private static int Rounds(int matches, int needed)
    {
        double w = Math.Min(1.0, needed / (double)matches);
        if (w >= 1) return 50;
        return (int)Math.Clamp(Math.Log(0.01) / Math.Log(1 - w * w * w * w), 50, 1000);
    }

    /// <summary>Target pixels to frame pixels; null when a corner falls behind the camera.</summary>
    internal static Point2f[]? Project(double[] h, Point2f[] points)
    {
        var r = new Point2f[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            double x = points[i].X, y = points[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            if (!(w > 1e-9)) return null;
            r[i] = new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
        }
        return r;
    }

    // A print seen from its front: a convex quad turning the same way as the image's corners, not tiny, and not
    // so stretched that it could only be a degenerate fit.
    private static bool Plausible(Point2f[] c, TargetModel model)
    {
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            int s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
        }
        if (sign < 0) return false; // image corners run clockwise on screen (y down): a mirror image otherwise
        double area = Math.Abs(Cv2.ContourArea(c));
        if (area < 100) return false;
        double longest = 0, shortest = double.MaxValue;
        for (int i = 0; i < 4; i++)
        {
            var e = c[(i + 1) % 4] - c[i];
            double len = Math.Sqrt(e.X * e.X + e.Y * e.Y);
            longest = Math.Max(longest, len);
            shortest = Math.Min(shortest, len);
        }
        double aspect = Math.Max(model.Features.Width, model.Features.Height) / (double)Math.Min(model.Features.Width, model.Features.Height);
        return shortest * 12 * aspect > longest;
    }

    private static double Cover(Point2f[] points)
    {
        var hull = Cv2.ConvexHull(points);
        return hull.Length < 3 ? 0 : Math.Abs(Cv2.ContourArea(hull));
    }

    public void Dispose()
    {
        _features.Dispose();
        _slantFeatures.Dispose();
        _stretched.Dispose();
        _mask.Dispose();
        _stretchedMask.Dispose();
        _previous?.Dispose();
    }
}
