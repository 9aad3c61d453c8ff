using System.Diagnostics;
using System.Globalization;

namespace Ostrel.Desktop.Bench;

/// <summary>What <c>--frame-bench</c> asks: from <see cref="AtSeconds"/> on, <see cref="Frames"/> timed frames of each
/// side, the two frames' pictures and the figures written to <see cref="Folder"/>.</summary>
public sealed record FrameBenchRequest(double AtSeconds, int Frames, string Folder);

/// <summary>
/// Times the viewer's frames against the bare loop's in the same window: blocks of one side's frames alternate with
/// blocks of the other's, each frame timed from its start to the next frame's start (so the swap counts), the first
/// frames of each block left out while the other side's state is flushed. Once both sides have their frames, one
/// more frame of each is drawn for its picture.
/// </summary>
internal sealed class FrameBench
{
    public const int Block = 40;
    public const int Settle = 4;

    private readonly FrameBenchRequest _request;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _viewer = new(), _bare = new();
    private readonly List<(double Viewer, double Bare)> _pairs = new();
    private double _blockSum;
    private int _blockCount;
    private double _lastViewerBlock = double.NaN;
    private double _last = double.NaN;
    private int _inBlock;
    private int _pictures;

    public FrameBench(FrameBenchRequest request) => _request = request;

    /// <summary>The frame about to start is the bare loop's.</summary>
    public bool BareTurn { get; private set; }

    /// <summary>The frame about to start saves its window's picture before it is shown.</summary>
    public bool PictureDue => _pictures > 0;

    /// <summary>Both pictures are saved: the bench is over.</summary>
    public bool Finished { get; private set; }

    public IReadOnlyList<double> ViewerFrames => _viewer;
    public IReadOnlyList<double> BareFrames => _bare;

    /// <summary>At the start of every frame once the bench runs: the frame that just ended counts for its side.</summary>
    public void FrameStarts()
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        if (double.IsNaN(_last))
        {
            _last = now;
            return;
        }
        double took = now - _last;
        _last = now;
        if (_pictures > 0)
        {
            // The picture frames are not timed: saving a PNG is no part of a frame.
            if (--_pictures == 0) Finished = true;
            else BareTurn = true;
            return;
        }
        if (_inBlock >= Settle)
        {
            (BareTurn ? _bare : _viewer).Add(took);
            _blockSum += took;
            _blockCount++;
        }
        if (++_inBlock < Block) return;
        EndBlock();
        if (_viewer.Count >= _request.Frames && _bare.Count >= _request.Frames)
        {
            _pictures = 2;
            BareTurn = false;
        }
    }

    private void EndBlock()
    {
        double mean = _blockCount > 0 ? _blockSum / _blockCount : double.NaN;
        if (BareTurn && !double.IsNaN(_lastViewerBlock)) _pairs.Add((_lastViewerBlock, mean));
        else if (!BareTurn) _lastViewerBlock = mean;
        _blockSum = 0;
        _blockCount = 0;
        _inBlock = 0;
        BareTurn = !BareTurn;
    }

    /// <summary>Where this side's picture goes.</summary>
    public string PicturePath(bool bare) => Path.Combine(_request.Folder, bare ? "bare.png" : "viewer.png");

    /// <summary>The figures: each side's mean, spread and quantiles in milliseconds, and the ratio of the means with
    /// the range of the ratios of neighbouring blocks.</summary>
    public string Report(string window)
    {
        var c = CultureInfo.InvariantCulture;
        string Line(string name, IReadOnlyList<double> f) =>
            string.Format(c, "frame-bench: {0,-6} mean {1,7:0.000} ms  sd {2,6:0.000}  median {3,7:0.000}  p5 {4,7:0.000}  p95 {5,7:0.000}  ({6} frames)",
                name, f.Average(), Sd(f), Quantile(f, 0.5), Quantile(f, 0.05), Quantile(f, 0.95), f.Count);
        var ratios = _pairs.Select(p => p.Viewer / p.Bare).OrderBy(r => r).ToList();
        return string.Join('\n',
            $"frame-bench: window {window}, blocks of {Block} frames (first {Settle} of each left out), the sides alternating",
            Line("viewer", _viewer),
            Line("bare", _bare),
            string.Format(c, "frame-bench: ratio  {0:0.000} (means), {1:0.000} (medians); block pairs {2}: median {3:0.000}, {4:0.000} to {5:0.000}",
                _viewer.Average() / _bare.Average(), Quantile(_viewer, 0.5) / Quantile(_bare, 0.5), ratios.Count,
                Quantile(ratios, 0.5), ratios.FirstOrDefault(), ratios.LastOrDefault()));
    }

    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    private static double Sd(IReadOnlyList<double> f)
    {
        double mean = f.Average();
        return f.Count > 1 ? Math.Sqrt(f.Sum(v => (v - mean) * (v - mean)) / (f.Count - 1)) : 0;
    }
}
