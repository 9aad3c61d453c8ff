using StbImageSharp;

namespace Ostrel.Content.Tests.Build;

/// <summary>
/// Cheap measures of how an image tracker would see a print: a small grey thumbnail to tell prints apart,
/// Harris corners (what feature detectors find) and flat blocks (where they find nothing).
/// </summary>
public sealed class PrintMeasures
{
    private readonly float[] _gray;

    public PrintMeasures(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        _gray = new float[Width * Height];
        int channels = image.Comp switch { ColorComponents.RedGreenBlue => 3, ColorComponents.RedGreenBlueAlpha => 4, _ => throw new ArgumentException("RGB or RGBA") };
        for (int i = 0; i < _gray.Length; i++)
            _gray[i] = (0.299f * image.Data[i * channels] + 0.587f * image.Data[i * channels + 1] + 0.114f * image.Data[i * channels + 2]) / 255f;
    }

    public static PrintMeasures Of(byte[] png) => new(ImageResult.FromMemory(png, ColorComponents.RedGreenBlue));

    public int Width { get; }
    public int Height { get; }

    /// <summary>The image averaged down to size × size grey cells.</summary>
    public float[] Thumbnail(int size = 16)
    {
        var sums = new float[size * size];
        var counts = new int[size * size];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int cell = y * size / Height * size + x * size / Width;
                sums[cell] += _gray[y * Width + x];
                counts[cell]++;
            }
        return sums.Select((s, i) => s / counts[i]).ToArray();
    }

    /// <summary>Mean absolute difference of two thumbnails, 0 (same) to 1.</summary>
    public static float Difference(float[] a, float[] b) => a.Zip(b, (x, y) => MathF.Abs(x - y)).Average();

    /// <summary>
    /// Corners by the Harris response (k 0.04) over 5×5 windows of Sobel gradients, local maxima in 5×5 above
    /// a response a visible corner of contrast about 0.1 easily passes.
    /// </summary>
    public IReadOnlyList<(int X, int Y)> Corners(float threshold = 1e-3f)
    {
        int w = Width, h = Height;
        var xx = new float[w * h];
        var yy = new float[w * h];
        var xy = new float[w * h];
        for (int y = 1; y < h - 1; y++)
            for (int x = 1; x < w - 1; x++)
            {
                float G(int dx, int dy) => _gray[(y + dy) * w + x + dx];
                float gx = (G(1, -1) + 2 * G(1, 0) + G(1, 1) - G(-1, -1) - 2 * G(-1, 0) - G(-1, 1)) / 8;
                float gy = (G(-1, 1) + 2 * G(0, 1) + G(1, 1) - G(-1, -1) - 2 * G(0, -1) - G(1, -1)) / 8;
                xx[y * w + x] = gx * gx;
                yy[y * w + x] = gy * gy;
                xy[y * w + x] = gx * gy;
            }
        var r = new float[w * h];
        for (int y = 3; y < h - 3; y++)
            for (int x = 3; x < w - 3; x++)
            {
                float a = 0, b = 0, c = 0;
                for (int j = -2; j <= 2; j++)
                    for (int i = -2; i <= 2; i++)
                    {
                        int o = (y + j) * w + x + i;
                        a += xx[o];
                        b += yy[o];
                        c += xy[o];
                    }
                r[y * w + x] = a * b - c * c - 0.04f * (a + b) * (a + b);
            }
        var corners = new List<(int, int)>();
        for (int y = 5; y < h - 5; y++)
            for (int x = 5; x < w - 5; x++)
            {
                float v = r[y * w + x];
                if (v <= threshold) continue;
                bool peak = true;
                for (int j = -2; j <= 2 && peak; j++)
                    for (int i = -2; i <= 2 && peak; i++)
                        if ((i != 0 || j != 0) && r[(y + j) * w + x + i] >= v) peak = false;
                if (peak) corners.Add((x, y));
            }
        return corners;
    }

    /// <summary>
    /// Blocks of side <paramref name="size"/> (on a grid at half that step) in which the grey level varies by
    /// less than <paramref name="range"/> all over: areas a tracker cannot place itself in.
    /// </summary>
    public int FlatBlocks(int size, float range)
    {
        int flat = 0;
        for (int by = 0; by + size <= Height; by += size / 2)
            for (int bx = 0; bx + size <= Width; bx += size / 2)
            {
                float lo = 1, hi = 0;
                for (int y = by; y < by + size; y++)
                    for (int x = bx; x < bx + size; x++)
                    {
                        float g = _gray[y * Width + x];
                        lo = MathF.Min(lo, g);
                        hi = MathF.Max(hi, g);
                    }
                if (hi - lo < range) flat++;
            }
        return flat;
    }

    /// <summary>The share of cells of a cells × cells grid holding at least one of the corners.</summary>
    public float CornerCoverage(IReadOnlyList<(int X, int Y)> corners, int cells)
    {
        var hit = new bool[cells * cells];
        foreach (var (x, y) in corners) hit[y * cells / Height * cells + x * cells / Width] = true;
        return hit.Count(b => b) / (float)hit.Length;
    }
}
