/*
 * Tests both sides of the filter's trade: it must calm jitter on a still value, yet follow a
 * moving one closely. Samples are fed at 30 per second with explicit times, in the X component
 * only, except in the reset test. Lag and StdDev turn a run into one number to compare.
 */
using System.Numerics;

namespace Ostrel.Desk.Tests;

public sealed class OneEuroFilterTests
{
    private const double Dt = 1.0 / 30;

    /// <summary>
    /// Box-Muller transform from two uniform numbers. NextDouble can return 0 but not 1, so 1 -
    /// NextDouble keeps the logarithm away from 0.
    /// </summary>
    private static float Gaussian(Random r) =>
        (float)(Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble()));

    [Fact]
    public void StillValueWithJitter_ComesOutStiller()
    {
        var filter = new OneEuroFilter(1.0f, 20f);
        // The fixed seed repeats the same noise on each run, so the limits below do not fail by
        // chance.
        var random = new Random(7);
        var raw = new List<float>();
        var smooth = new List<float>();

        for (int i = 0; i < 600; i++)
        {
            float sample = 0.5f + 0.001f * Gaussian(random);
            float f = filter.Filter(new Vector4(sample, 0, 0, 0), i * Dt).X;
            if (i < 60) continue; // settled
            raw.Add(sample);
            smooth.Add(f);
        }

        Assert.InRange(StdDev(smooth) / StdDev(raw), 0f, 0.4f);
        // The mean must stay put as well, since a filter could be steady and still be off.
        Assert.Equal(0.5f, smooth.Average(), 0.0005f);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    [InlineData(1.0f)]
    public void ValueMovingSteadily_LagsLessThanAPlainLowPass_AndLittle(float speed)
    {
        float oneEuro = Lag(new OneEuroFilter(1.0f, 20f), speed);
        // A second argument of 0 stops the cutoff from rising with speed, which leaves a plain
        // low-pass filter to compare with.
        float plain = Lag(new OneEuroFilter(1.0f, 0f), speed);

        Assert.True(oneEuro < plain * 0.5f, $"{oneEuro} against {plain}");
        // Content stays within a centimetre of a print however fast the phone slides.
        Assert.InRange(oneEuro, 0f, 0.01f);
    }

    [Fact]
    public void FirstSample_PassesAsItIs_AndAfterResetAgain()
    {
        var filter = new OneEuroFilter(1.0f, 20f);
        filter.Filter(new Vector4(1, 2, 3, 0), 0);
        filter.Filter(new Vector4(5, 5, 5, 0), Dt);

        filter.Reset();

        // Had Reset kept the earlier samples, the result would be pulled from 9 towards 5.
        Assert.Equal(new Vector4(9, 9, 9, 0), filter.Filter(new Vector4(9, 9, 9, 0), 2 * Dt));
    }

    private static float Lag(OneEuroFilter filter, float speed)
    {
        float lag = 0;
        for (int i = 0; i < 300; i++)
        {
            float truth = speed * (float)(i * Dt);
            // Positive while the filter trails. Only the last of 300 samples counts, after ten
            // seconds, when the lag has settled.
            lag = truth - filter.Filter(new Vector4(truth, 0, 0, 0), i * Dt).X;
        }
        return lag;
    }

    private static float StdDev(List<float> v)
    {
        float mean = v.Average();
        return MathF.Sqrt(v.Sum(x => (x - mean) * (x - mean)) / v.Count);
    }
}
