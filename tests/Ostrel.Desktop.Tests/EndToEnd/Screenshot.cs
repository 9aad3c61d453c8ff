using System.Numerics;
using StbImageSharp;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>An axis-aligned box of screen pixels, right and bottom exclusive.</summary>
public readonly record struct PixelBox(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;
    public int Height => Bottom - Top;
    public bool Contains(Vector2 p) => p.X >= Left && p.X < Right && p.Y >= Top && p.Y < Bottom;
    public override string ToString() => $"x {Left}..{Right}, y {Top}..{Bottom}";
}

/// <summary>
/// A screenshot the viewer saved, read back to look at it as a person would: where a colour shows, whether a
/// prompt's card stands on the screen.
/// </summary>
public sealed class Screenshot
{
    private readonly byte[] _rgb;

    private Screenshot(string path, ImageResult image)
    {
        Path = path;
        Width = image.Width;
        Height = image.Height;
        _rgb = image.Data;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot {path}");
        return new Screenshot(path, ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue));
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>The centres of the pixels within <paramref name="tolerance"/> of the colour in each channel.</summary>
    public List<Vector2> PixelsOf((int R, int G, int B) colour, int tolerance)
    {
        var found = new List<Vector2>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = this[x, y];
                if (Math.Abs(r - colour.R) <= tolerance && Math.Abs(g - colour.G) <= tolerance && Math.Abs(b - colour.B) <= tolerance)
                    found.Add(new Vector2(x + 0.5f, y + 0.5f));
            }
        return found;
    }

    /// <summary>
    /// The prompt card on the screen: the band of rows most of whose width is the card's near-white (its text
    /// lines and the divider over its buttons break it for a few rows only), and within that band the columns
    /// that are mostly card. None when no such band is there: a desk, a print or a dark page has no row like it.
    /// </summary>
    public PixelBox? Card()
    {
        bool[] cardRow = new bool[Height];
        for (int y = 0; y < Height; y++)
        {
            int n = 0;
            for (int x = 0; x < Width; x++) if (IsCard(x, y)) n++;
            cardRow[y] = n >= Width * 0.55;
        }
        // The longest run of card rows, bridging gaps of a few rows.
        const int gap = 8;
        int bestTop = -1, bestBottom = -1, top = -1, last = -1;
        for (int y = 0; y <= Height; y++)
        {
            bool card = y < Height && cardRow[y];
            if (card)
            {
                if (top < 0 || y - last > gap) top = y;
                last = y;
                if (last - top > bestBottom - bestTop) (bestTop, bestBottom) = (top, last);
            }
        }
        if (bestTop < 0 || bestBottom - bestTop < Height / 20) return null;
        int left = Width, right = -1;
        for (int x = 0; x < Width; x++)
        {
            int n = 0;
            for (int y = bestTop; y <= bestBottom; y++) if (IsCard(x, y)) n++;
            if (n < (bestBottom - bestTop + 1) * 0.6) continue;
            left = Math.Min(left, x);
            right = x;
        }
        return right < 0 ? null : new PixelBox(left, bestTop, right + 1, bestBottom + 1);
    }

    /// <summary>The card's paper: near white, barely tinted.</summary>
    private bool IsCard(int x, int y)
    {
        var (r, g, b) = this[x, y];
        int lo = Math.Min(r, Math.Min(g, b)), hi = Math.Max(r, Math.Max(g, b));
        return lo >= 232 && hi - lo <= 14;
    }

    /// <summary>Mean difference per channel from another screenshot of the same size, 0 to 255.</summary>
    public double DifferenceFrom(Screenshot other)
    {
        Assert.Equal((Width, Height), (other.Width, other.Height));
        long sum = 0;
        for (int i = 0; i < _rgb.Length; i++) sum += Math.Abs(_rgb[i] - other._rgb[i]);
        return (double)sum / _rgb.Length;
    }
}
