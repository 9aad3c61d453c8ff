using OpenCvSharp;

namespace Ostrel.Vision.Tracking;

/// <summary>
/// A plane-to-image homography fitted robustly to point pairs: RANSAC over four-point solutions, then a
/// least-squares fit to the inliers refined on their reprojection error. Done here rather than by OpenCV's call,
/// whose fixed cost (0.1 to 0.8 ms a call, whatever the rounds) was most of a tracking frame and much of a
/// detection's fits.
/// </summary>
internal static class Homography
{
    /// <summary>
    /// The homography (row-major 3 × 3, last entry 1) taking <paramref name="from"/> to <paramref name="to"/>,
    /// with the pairs within <paramref name="pixels"/> of it marked in <paramref name="inliers"/>; null when no
    /// sample gives one. Rounds end early once a sample as good as the best is likely drawn
    /// (<paramref name="confidence"/>).
    /// </summary>
    public static double[]? Fit(ReadOnlySpan<Point2f> from, ReadOnlySpan<Point2f> to, double pixels, int maxRounds,
        double confidence, Span<bool> inliers, out int count)
    {
        count = 0;
        int n = from.Length;
        if (n < 4 || to.Length != n) return null;
        double limit = pixels * pixels;
        var best = new double[9];
        var h = new double[9];
        int bestCount = 0;
        // A fixed seed: the same pairs give the same fit.
        ulong state = 0x9E3779B97F4A7C15UL ^ (ulong)n;
        Span<int> pick = stackalloc int[4];
        int rounds = maxRounds;
        for (int round = 0; round < rounds; round++)
        {
            // A round is a usable sample: most random four of a thin set are not.
            bool drawn = false;
            for (int attempt = 0; attempt < 100 && !drawn; attempt++) drawn = Sample(from, to, n, ref state, pick) && Solve4(from, to, pick, h);
            if (!drawn) break;
            int c = Count(h, from, to, limit, default);
            if (c <= bestCount) continue;
            bestCount = c;
            h.CopyTo(best, 0);
            if (c == n) break;
            rounds = Math.Min(rounds, Needed(c / (double)n, confidence, maxRounds));
        }
        if (bestCount < 4) return null;
        Count(best, from, to, limit, inliers);
        // The inliers' own fit, and the pairs within the limit of that; once more if it took in more.
        for (int pass = 0; pass < 2; pass++)
        {
            if (!Refine(from, to, inliers, best)) break;
            int c = Count(best, from, to, limit, inliers);
            if (c <= bestCount) { bestCount = c; break; }
            bestCount = c;
        }
        count = bestCount;
        return count >= 4 ? best : null;
    }

    // Rounds enough to draw an all-inlier sample at this inlier share, at the confidence asked.
    private static int Needed(double share, double confidence, int max)
    {
        double p = Math.Pow(share, 4);
        if (p >= 1) return 0;
        if (p <= 0) return max;
        double r = Math.Log(1 - confidence) / Math.Log(1 - p);
        return r >= max ? max : (int)Math.Ceiling(r);
    }

    // Four distinct pairs, none three in a row, turning the same way in both sets (a homography of a print seen
    // from its front keeps orientation).
    private static bool Sample(ReadOnlySpan<Point2f> from, ReadOnlySpan<Point2f> to, int n, ref ulong state, Span<int> pick)
    {
        for (int i = 0; i < 4; i++)
        {
            int k;
            bool again;
            do
            {
                state ^= state << 13; state ^= state >> 7; state ^= state << 17;
                k = (int)(state % (ulong)n);
                again = false;
                for (int j = 0; j < i; j++) again |= pick[j] == k;
            } while (again);
            pick[i] = k;
        }
        for (int i = 0; i < 4; i++)
        {
            int a = pick[i], b = pick[(i + 1) % 4], c = pick[(i + 2) % 4];
            double s = Cross(from[a], from[b], from[c]), d = Cross(to[a], to[b], to[c]);
            if (Math.Abs(s) < 1e-3 || Math.Abs(d) < 1e-3 || (s > 0) != (d > 0)) return false;
        }
        return true;
    }

    private static double Cross(Point2f a, Point2f b, Point2f c) =>
        (double)(b.X - a.X) * (c.Y - a.Y) - (double)(b.Y - a.Y) * (c.X - a.X);

    // The exact homography through four pairs: eight equations in h0..h7 with h8 = 1.
    private static bool Solve4(ReadOnlySpan<Point2f> from, ReadOnlySpan<Point2f> to, ReadOnlySpan<int> pick, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (int i = 0; i < 4; i++)
        {
            double x = from[pick[i]].X, y = from[pick[i]].Y, u = to[pick[i]].X, v = to[pick[i]].Y;
            var r = a.Slice(2 * i * 9, 9);
            r[0] = x; r[1] = y; r[2] = 1; r[3] = 0; r[4] = 0; r[5] = 0; r[6] = -u * x; r[7] = -u * y; r[8] = u;
            r = a.Slice((2 * i + 1) * 9, 9);
            r[0] = 0; r[1] = 0; r[2] = 0; r[3] = x; r[4] = y; r[5] = 1; r[6] = -v * x; r[7] = -v * y; r[8] = v;
        }
        Span<double> solution = stackalloc double[8];
        if (!SolveLinear(a, 8, solution)) return false;
        for (int i = 0; i < 8; i++) h[i] = solution[i];
        h[8] = 1;
        return true;
    }

    /// <summary>Gaussian elimination with partial pivoting on an n × (n + 1) augmented matrix, row-major; false
    /// when it is singular.</summary>
    internal static bool SolveLinear(Span<double> a, int n, Span<double> x)
    {
        int w = n + 1;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            double big = Math.Abs(a[col * w + col]);
            for (int r = col + 1; r < n; r++)
            {
                double v = Math.Abs(a[r * w + col]);
                if (v > big) { big = v; pivot = r; }
            }
            if (big < 1e-12) return false;
            if (pivot != col)
                for (int c = col; c < w; c++) (a[col * w + c], a[pivot * w + c]) = (a[pivot * w + c], a[col * w + c]);
            double inv = 1 / a[col * w + col];
            for (int r = col + 1; r < n; r++)
            {
                double f = a[r * w + col] * inv;
                if (f == 0) continue;
                for (int c = col; c < w; c++) a[r * w + c] -= f * a[col * w + c];
            }
        }
        for (int r = n - 1; r >= 0; r--)
        {
            double s = a[r * w + n];
            for (int c = r + 1; c < n; c++) s -= a[r * w + c] * x[c];
            x[r] = s / a[r * w + r];
        }
        return true;
    }

    // Pairs whose reprojection is within the limit (squared pixels), marked when a mask is given.
    private static int Count(double[] h, ReadOnlySpan<Point2f> from, ReadOnlySpan<Point2f> to, double limit, Span<bool> mark)
    {
        int c = 0;
        bool marking = !mark.IsEmpty;
        for (int i = 0; i < from.Length; i++)
        {
            double x = from[i].X, y = from[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            bool ok = false;
            if (Math.Abs(w) > 1e-12)
            {
                double du = (h[0] * x + h[1] * y + h[2]) / w - to[i].X, dv = (h[3] * x + h[4] * y + h[5]) / w - to[i].Y;
                ok = du * du + dv * dv < limit;
            }
            if (ok) c++;
            if (marking) mark[i] = ok;
        }
        return c;
    }

    /// <summary>The marked pairs' homography: a least-squares fit (the points centred and scaled first), then
    /// Gauss-Newton steps on their reprojection error in the image. False, and <paramref name="h"/> unchanged,
    /// when the pairs do not fix one.</summary>
    private static bool Refine(ReadOnlySpan<Point2f> from, ReadOnlySpan<Point2f> to, ReadOnlySpan<bool> use, double[] h)
    {
        int n = 0;
        double fx = 0, fy = 0, tx = 0, ty = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (!use[i]) continue;
            n++;
            fx += from[i].X; fy += from[i].Y; tx += to[i].X; ty += to[i].Y;
        }
        if (n < 4) return false;
        fx /= n; fy /= n; tx /= n; ty /= n;
        double fs = 0, ts = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (!use[i]) continue;
            fs += Math.Sqrt((from[i].X - fx) * (from[i].X - fx) + (from[i].Y - fy) * (from[i].Y - fy));
            ts += Math.Sqrt((to[i].X - tx) * (to[i].X - tx) + (to[i].Y - ty) * (to[i].Y - ty));
        }
        if (fs <= 0 || ts <= 0) return false;
        fs = Math.Sqrt(2) * n / fs;
        ts = Math.Sqrt(2) * n / ts;
        // Normal equations of the centred pairs with g8 = 1 (the centre maps near the centre, so g8 is far from 0).
        Span<double> m = stackalloc double[8 * 9];
        m.Clear();
        Span<double> r0 = stackalloc double[9], r1 = stackalloc double[9];
        for (int i = 0; i < from.Length; i++)
        {
            if (!use[i]) continue;
            double x = (from[i].X - fx) * fs, y = (from[i].Y - fy) * fs, u = (to[i].X - tx) * ts, v = (to[i].Y - ty) * ts;
            r0[0] = x; r0[1] = y; r0[2] = 1; r0[3] = 0; r0[4] = 0; r0[5] = 0; r0[6] = -u * x; r0[7] = -u * y; r0[8] = u;
            r1[0] = 0; r1[1] = 0; r1[2] = 0; r1[3] = x; r1[4] = y; r1[5] = 1; r1[6] = -v * x; r1[7] = -v * y; r1[8] = v;
            for (int a = 0; a < 8; a++)
                for (int b = 0; b < 9; b++) m[a * 9 + b] += r0[a] * r0[b] + r1[a] * r1[b];
        }
        Span<double> g = stackalloc double[8];
        if (!SolveLinear(m, 8, g)) return false;
        // Back to pixels: H = T⁻¹ · G · F, F and T the two normalisations.
        double[] G = [g[0], g[1], g[2], g[3], g[4], g[5], g[6], g[7], 1];
        double[] F = [fs, 0, -fs * fx, 0, fs, -fs * fy, 0, 0, 1];
        double[] Ti = [1 / ts, 0, tx, 0, 1 / ts, ty, 0, 0, 1];
        var result = Multiply(Ti, Multiply(G, F));
        if (Math.Abs(result[8]) < 1e-12) return false;
        for (int i = 0; i < 9; i++) result[i] /= result[8];
        for (int step = 0; step < 3; step++)
            if (!GaussNewton(from, to, use, result)) break;
        result.CopyTo(h, 0);
        return true;
    }

    // One step on h0..h7 (h8 = 1) lowering the sum of squared reprojection errors; false when it would not.
    private static bool GaussNewton(ReadOnlySpan<Point2f> from, ReadOnlySpan<Point2f> to, ReadOnlySpan<bool> use, double[] h)
    {
        Span<double> m = stackalloc double[8 * 9];
        m.Clear();
        Span<double> ju = stackalloc double[8], jv = stackalloc double[8];
        double before = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (!use[i]) continue;
            double x = from[i].X, y = from[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            if (Math.Abs(w) < 1e-12) return false;
            double iw = 1 / w;
            double u = (h[0] * x + h[1] * y + h[2]) * iw, v = (h[3] * x + h[4] * y + h[5]) * iw;
            double eu = to[i].X - u, ev = to[i].Y - v;
            before += eu * eu + ev * ev;
            ju[0] = x * iw; ju[1] = y * iw; ju[2] = iw; ju[3] = 0; ju[4] = 0; ju[5] = 0; ju[6] = -u * x * iw; ju[7] = -u * y * iw;
            jv[0] = 0; jv[1] = 0; jv[2] = 0; jv[3] = x * iw; jv[4] = y * iw; jv[5] = iw; jv[6] = -v * x * iw; jv[7] = -v * y * iw;
            for (int a = 0; a < 8; a++)
            {
                for (int b = 0; b < 8; b++) m[a * 9 + b] += ju[a] * ju[b] + jv[a] * jv[b];
                m[a * 9 + 8] += ju[a] * eu + jv[a] * ev;
            }
        }
        if (before < 1e-12) return false;
        Span<double> d = stackalloc double[8];
        if (!SolveLinear(m, 8, d)) return false;
        Span<double> next = stackalloc double[9];
        for (int i = 0; i < 8; i++) next[i] = h[i] + d[i];
        next[8] = 1;
        double after = 0;
        for (int i = 0; i < from.Length; i++)
        {
            if (!use[i]) continue;
            double x = from[i].X, y = from[i].Y;
            double w = next[6] * x + next[7] * y + next[8];
            if (Math.Abs(w) < 1e-12) return false;
            double eu = to[i].X - (next[0] * x + next[1] * y + next[2]) / w, ev = to[i].Y - (next[3] * x + next[4] * y + next[5]) / w;
            after += eu * eu + ev * ev;
        }
        if (!(after < before)) return false;
        next.CopyTo(h);
        return before - after > 1e-9 * before;
    }

    private static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return r;
    }
}
