using System.Buffers.Binary;
using System.IO.Hashing;
using Ostrel.Content.Build;
using Ostrel.Platform.Rendering;
using StbImageWriteSharp;

namespace Ostrel.Content.Sheets;

/// <summary>
/// One white A4 page at 300 dpi (RGB), onto which prints are drawn at their size with crop marks and a name,
/// written as a PNG that tells printers its resolution, so that it prints at physical size.
/// </summary>
public sealed class SheetPage
{
    private readonly byte[] _rgb;

    public SheetPage()
    {
        Width = SheetLayout.PageWidth;
        Height = SheetLayout.PageHeight;
        _rgb = new byte[Width * Height * 3];
        Array.Fill(_rgb, (byte)255);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Draws the image (RGBA) scaled into the placement (turned if it says so), bilinear, then its crop marks and its name.</summary>
    public void Draw(SheetPlacement p, int imageWidth, int imageHeight, byte[] rgba)
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                if (p.Y + y >= Height || p.X + x >= Width) continue;
                // Where this page pixel falls in the image, in image pixels.
                float u = p.Turned ? (y + 0.5f) * imageWidth / p.Height : (x + 0.5f) * imageWidth / p.Width;
                float v = p.Turned ? (1 - (x + 0.5f) / p.Width) * imageHeight : (y + 0.5f) * imageHeight / p.Height;
                float sx = Math.Clamp(u - 0.5f, 0, imageWidth - 1), sy = Math.Clamp(v - 0.5f, 0, imageHeight - 1);
                int x0 = (int)sx, x1 = Math.Min(x0 + 1, imageWidth - 1), y0 = (int)sy, y1 = Math.Min(y0 + 1, imageHeight - 1);
                float fx = sx - x0, fy = sy - y0;
                int o = ((p.Y + y) * Width + p.X + x) * 3;
                for (int c = 0; c < 3; c++)
                {
                    float top = rgba[(y0 * imageWidth + x0) * 4 + c] * (1 - fx) + rgba[(y0 * imageWidth + x1) * 4 + c] * fx;
                    float bottom = rgba[(y1 * imageWidth + x0) * 4 + c] * (1 - fx) + rgba[(y1 * imageWidth + x1) * 4 + c] * fx;
                    _rgb[o + c] = (byte)MathF.Round(top + (bottom - top) * fy);
                }
            }
        CropMarks(p);
        Caption(p);
    }

    private void CropMarks(SheetPlacement p)
    {
        int gap = SheetLayout.Pixels(SheetLayout.MarkGapMetres), length = SheetLayout.Pixels(SheetLayout.MarkLengthMetres), t = 3;
        foreach (int cx in new[] { p.X, p.X + p.Width })
            foreach (int cy in new[] { p.Y, p.Y + p.Height })
            {
                int outX = cx == p.X ? -1 : 1, outY = cy == p.Y ? -1 : 1;
                // Along the print's vertical edge, beyond the corner; and along its horizontal edge.
                int vy = outY < 0 ? cy - gap - length : cy + gap;
                Black(cx - t / 2, vy, t, length);
                int hx = outX < 0 ? cx - gap - length : cx + gap;
                Black(hx, cy - t / 2, length, t);
            }
    }

    private void Caption(SheetPlacement p)
    {
        int gap = SheetLayout.Pixels(SheetLayout.MarkGapMetres + SheetLayout.MarkLengthMetres);
        int height = SheetLayout.Pixels(SheetLayout.CaptionMetres) - 8;
        string text = $"{p.Name}  {p.Size.X * 1000:0} x {p.Size.Y * 1000:0} mm";
        float letters = StrokeFont.Fit(text, p.Width + gap, height * 0.7f);
        int w = (int)MathF.Ceiling(StrokeFont.Width(text, letters)) + 8, h = height;
        var canvas = new Canvas(w, h, Color.White);
        StrokeFont.Draw(canvas, text, 4, (h - letters) / 2, letters, Canvas.Solid(Color.Black), 0, 0.11f);
        int left = p.X, top = p.Y + p.Height + gap;
        for (int y = 0; y < h && top + y < Height; y++)
            for (int x = 0; x < w && left + x < Width; x++)
            {
                var c = canvas.At(x, y);
                int o = ((top + y) * Width + left + x) * 3;
                _rgb[o] = To8(c.R);
                _rgb[o + 1] = To8(c.G);
                _rgb[o + 2] = To8(c.B);
            }
    }

    private void Black(int x, int y, int w, int h)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++)
                _rgb.AsSpan(((yy * Width) + xx) * 3, 3).Clear();
    }

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);

    /// <summary>The page as PNG, with a pHYs chunk giving 300 dpi.</summary>
    public byte[] Png()
    {
        using var s = new MemoryStream();
        new ImageWriter().WritePng(_rgb, Width, Height, ColorComponents.RedGreenBlue, s);
        return WithResolution(s.ToArray(), SheetLayout.Dpi);
    }

    /// <summary>Inserts a pHYs chunk (pixels per metre) after the IHDR chunk, which always comes first.</summary>
    internal static byte[] WithResolution(byte[] png, int dpi)
    {
        const int ihdrEnd = 8 + 4 + 4 + 13 + 4;
        uint perMetre = (uint)MathF.Round(dpi / 0.0254f);
        var chunk = new byte[4 + 4 + 9 + 4];
        BinaryPrimitives.WriteUInt32BigEndian(chunk, 9);
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), perMetre);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), perMetre);
        chunk[16] = 1; // the unit is the metre
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + 9)));
        return [.. png.AsSpan(0, ihdrEnd), .. chunk, .. png.AsSpan(ihdrEnd)];
    }
}
