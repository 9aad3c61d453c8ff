/*
 * Makes point pairs from a known perspective view, spoils some with noise and replaces others with
 * random points, then checks that Homography.Fit recovers the view and marks the right pairs as
 * inliers. A second test covers input that cannot fix a homography, where the result must be null.
 * Project and Gauss supply the exact positions and the noise.
 */
using OpenCvSharp;
using Ostrel.Vision.Tracking;

namespace Ostrel.Vision.Tests;

/// <summary>The robust homography: a print's view recovered from pairs with noise and wrong matches among them.</summary>
public sealed class HomographyTests
{
    // A 640 × 480 print seen at a slant: a true perspective view, not an affine one.
    private static readonly double[] Truth = [0.62, -0.11, 140, 0.05, 0.48, 90, 0.00021, -0.00034, 1];

    public static TheoryData<int, double, double, double> Cases() => new()
    {
        // pairs, share of wrong matches, noise (px), RANSAC limit (px)
        { 40, 0.0, 0.0, 3 },
        { 40, 0.0, 0.5, 1.5 },
        { 200, 0.3, 0.7, 4 },
        { 60, 0.6, 0.5, 4 },
        { 14, 0.25, 0.3, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_view_is_recovered_and_wrong_matches_left_out(int pairs, double wrong, double noise, double limit)
    {
        // The seed comes from the case itself, so a case draws the same points on each run: 14
        // pairs with 0.25 wrong give 14 * 7 + 25 = 123.
        var random = new Random(pairs * 7 + (int)(wrong * 100));
        var from = new Point2f[pairs];
        var to = new Point2f[pairs];
        var isWrong = new bool[pairs];
        for (int i = 0; i < pairs; i++)
        {
            from[i] = new Point2f(random.NextSingle() * 640, random.NextSingle() * 480);
            // The wrong matches come first and their number is rounded down: 0.25 of 14 is 3.5, so
            // pairs 0 to 2 are wrong and 11 are good.
            isWrong[i] = i < (int)(wrong * pairs);
            to[i] = isWrong[i]
                ? new Point2f(random.NextSingle() * 640, random.NextSingle() * 480)
                : Project(Truth, from[i]) + new Point2f((float)(Gauss(random) * noise), (float)(Gauss(random) * noise));
        }
        var inliers = new bool[pairs];

        var h = Homography.Fit(from, to, limit, 1000, 0.995, inliers, out int count);

        Assert.NotNull(h);
        Assert.Equal(inliers.Count(b => b), count);
        // The print's corners placed well within the noise, and the wrong matches far from the view left out.
        foreach (var c in new Point2f[] { new(0, 0), new(640, 0), new(640, 480), new(0, 480) })
        {
            var d = Project(h, c) - Project(Truth, c);
            Assert.True(Math.Sqrt(d.X * d.X + d.Y * d.Y) < 0.5 + 2 * noise, $"corner {c} off by {d}");
        }
        for (int i = 0; i < pairs; i++)
        {
            var d = to[i] - Project(Truth, from[i]);
            // A random point can land near its true place and rightly count as an inlier, so only
            // those more than twice the limit away must be out: beyond 8 px for a limit of 4.
            if (isWrong[i] && d.X * d.X + d.Y * d.Y > 4 * limit * limit) Assert.False(inliers[i], $"wrong match {i} kept");
        }
        // With 11 good pairs the bound is 9.9, so at least 10 inliers are needed.
        Assert.True(count >= (pairs - (int)(wrong * pairs)) * 0.9, $"{count} inliers of {pairs - (int)(wrong * pairs)} good pairs");
    }

    [Fact]
    public void Pairs_in_a_row_or_too_few_give_none()
    {
        // Points on one line leave a homography undetermined however many there are, and three
        // pairs are one short of the four it needs.
        var line = Enumerable.Range(0, 10).Select(i => new Point2f(i * 10, i * 5)).ToArray();
        Assert.Null(Homography.Fit(line, line, 3, 200, 0.995, new bool[10], out _));
        var three = line.Take(3).ToArray();
        Assert.Null(Homography.Fit(three, three, 3, 200, 0.995, new bool[3], out _));
    }

    private static Point2f Project(double[] h, Point2f p)
    {
        // The matrix is stored row by row, and dividing by w makes the view a perspective one: for
        // Truth, (640, 480) has w = 0.9712 and lands near (498, 363).
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>
    /// Box-Muller: two uniform draws give one normal value with mean 0 and deviation 1. NextDouble
    /// can return 0 but not 1, so 1 - NextDouble keeps the logarithm finite.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
}
