/*
 * Gives smooth noise from a grid of random values: the constructor fills it row by row from the
 * generator, and At blends the four points around a position.
 */
namespace Ostrel.Content.Build;

/// <summary>Smoothly interpolated random values on a lattice that wraps, drawn from a seeded generator.</summary>
internal sealed class ValueNoise
{
    private readonly float[] _v;
    private readonly int _w, _h;

    public ValueNoise(SeededRandom rng, int w, int h)
    {
        _w = w;
        _h = h;
        _v = new float[w * h];
        for (int i = 0; i < _v.Length; i++) _v[i] = rng.NextFloat();
    }

    /// <summary>
    /// Expects coordinates of 0 or more. Indexes past the edge wrap: with 18 columns, 18 reads
    /// column 0.
    /// </summary>
    public float At(float x, float y)
    {
        int x0 = (int)x, y0 = (int)y;
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float V(int i, int j) => _v[(j % _h) * _w + (i % _w)];
        float top = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * fx;
        float bottom = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
