/*
 * Turns a JSON description into pixels and then into PNG bytes. Both Png overloads lead to Draw,
 * which reads the size, colours and seed, fills one Color array in the branch of the chosen
 * pattern, paints the optional border over it and converts the result to RGBA bytes. The options
 * of a pattern are read inside its own branch, so a new option belongs there, ahead of the closing
 * NothingElse call. Random patterns share one SeededRandom, which makes the order of its calls
 * part of the output.
 */
using Ostrel.Platform.Rendering;
using StbImageWriteSharp;

namespace Ostrel.Content.Build;

/// <summary>
/// Draws a texture from a text description (*.texture.json) and writes it as PNG:
/// { "width", "height", "pattern": solid|checker|stripes|gradient|noise|shapes|print, "colors": [..], "cells"?,
/// "direction"?: horizontal|vertical|diagonal, "scale"?, "count"?, "seed"?, "border"?: { "width", "color" } };
/// a print (an image target) also takes "style", "title" and "subtitle"? (see <see cref="PrintComposer"/>).
/// The same description always gives the same bytes.
/// </summary>
public static class TextureGenerator
{
    /// <summary>
    /// Bounds width and height, and also the noise scale and the border width. At the limit the
    /// RGBA buffer takes 4096 * 4096 * 4 = 67,108,864 bytes, which the int arithmetic below still
    /// holds.
    /// </summary>
    public const int MaxSize = 4096;

    public static byte[] Png(string json, string file) => Png(JsonDescription.Parse(json, file));

    internal static byte[] Png(JsonDescription d)
    {
        var (w, h, rgba) = Draw(d);
        using var s = new MemoryStream();
        if (d.Text("pattern") == "print")
            new ImageWriter().WritePng(Opaque(rgba), w, h, ColorComponents.RedGreenBlue, s); // a print has no transparency to keep
        else
            new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, s);
        return s.ToArray();
    }

    internal static (int Width, int Height, byte[] Rgba) Draw(JsonDescription d)
    {
        int w = d.Integer("width", 256, 1, MaxSize);
        int h = d.Integer("height", 256, 1, MaxSize);
        string pattern = d.Text("pattern", "solid")!;
        var colors = d.Colors("colors", [Color.White, Color.Black]);
        // With a single colour B equals A, so checker, gradient and noise come out flat.
        Color A = colors[0], B = colors.Length > 1 ? colors[1] : colors[0];
        var rng = new SeededRandom((ulong)d.Integer("seed", 1, 0, int.MaxValue));
        var px = new Color[w * h];

        switch (pattern)
        {
            case "solid":
                Array.Fill(px, A);
                break;
            case "checker":
            {
                // Integer division gives the cell index: with w = 256 and 8 cells, x = 31 gives
                // 248 / 256 = 0 and x = 32 gives 1. The count applies to both axes, so cells are
                // square only when the image is.
                int cells = d.Integer("cells", 8, 1, 1024);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        px[y * w + x] = ((x * cells / w) + (y * cells / h)) % 2 == 0 ? A : B;
                break;
            }
            case "stripes":
            {
                int cells = d.Integer("cells", 8, 1, 1024);
                string dir = Direction(d);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        // t stays below 1, so the stripe index stays below cells; the modulo then
                        // repeats the colours. With 4 cells and 2 colours, t = 0.6 gives stripe 2
                        // and colour 0.
                        float t = Along(dir, x, y, w, h);
                        px[y * w + x] = colors[(int)(t * cells) % colors.Length];
                    }
                break;
            }
            case "gradient":
            {
                string dir = Direction(d);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        px[y * w + x] = Color.Lerp(A, B, Along(dir, x, y, w, h));
                break;
            }
            case "noise":
            {
                float scale = d.Number("scale", 16, 1, MaxSize);
                // Two spare points leave room for the right and lower neighbours: w = 256 at scale
                // 16 gives 18 columns, of which the coarse layer reads 0 to 16. The layer at
                // double frequency reaches 32 and wraps.
                var lattice = new ValueNoise(rng, (int)MathF.Ceiling(w / scale) + 2, (int)MathF.Ceiling(h / scale) + 2);
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        float n = 0.65f * lattice.At(x / scale, y / scale) + 0.35f * lattice.At(x * 2 / scale, y * 2 / scale);
                        px[y * w + x] = Color.Lerp(A, B, Math.Clamp(n, 0f, 1f));
                    }
                break;
            }
            case "shapes":
            {
                // Many hard-edged shapes of mixed sizes: what a feature tracker finds easy to recognise.
                int count = d.Integer("count", 40, 0, 10_000);
                Array.Fill(px, A);
                // The background colour is left out of the palette, so that shapes stand out
                // whenever a second colour is given.
                var palette = colors.Length > 1 ? colors[1..] : [B];
                float min = Math.Min(w, h);
                for (int i = 0; i < count; i++)
                {
                    var c = palette[rng.Next(palette.Length)];
                    // Colour, centre, radius, kind and, for triangles, angle are drawn in this
                    // order; changing it, or adding a draw, alters every shapes texture. With a
                    // shorter side of 128, r runs from 3.84 to 17.92 pixels.
                    float cx = rng.Range(0, w), cy = rng.Range(0, h), r = rng.Range(0.03f, 0.14f) * min;
                    switch (rng.Next(3))
                    {
                        case 0: Fill(px, w, h, c, (x, y) => Math.Abs(x - cx) < r && Math.Abs(y - cy) < r * 0.6f); break;
                        case 1: Fill(px, w, h, c, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r); break;
                        default:
                            float ang = rng.Range(0, MathF.Tau);
                            Fill(px, w, h, c, (x, y) => InTriangle(x - cx, y - cy, r, ang));
                            break;
                    }
                }
                break;
            }
            case "print":
                // Replaces the array allocated above, so it must hold w * h pixels too: the byte
                // buffer is sized from w and h, but the copy loop runs over px.Length.
                px = PrintComposer.Draw(d, w, h, colors, rng);
                break;
            default:
                throw d.Bad("pattern", "solid, checker, stripes, gradient, noise, shapes or print");
        }

        if (d.Get("border") is { } borderJson)
        {
            var border = JsonDescription.Of(borderJson, d.File + " border");
            int bw = border.Integer("width", 4, 1, MaxSize);
            var bc = border.ColorOf("color", Color.Black);
            border.NothingElse();
            // Coordinates arrive as pixel centres, so a width of 4 covers 0.5 to 3.5, exactly four
            // pixels on each side.
            Fill(px, w, h, bc, (x, y) => x < bw || y < bw || x >= w - bw || y >= h - bw);
        }
        d.NothingElse();

        var rgba = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++)
        {
            rgba[i * 4] = To8(px[i].R);
            rgba[i * 4 + 1] = To8(px[i].G);
            rgba[i * 4 + 2] = To8(px[i].B);
            rgba[i * 4 + 3] = To8(px[i].A);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// Drops the alpha byte without blending, so a translucent pixel keeps its stored colour.
    /// </summary>
    private static byte[] Opaque(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }
        return rgb;
    }

    /// <summary>
    /// Rejects unknown words here, which is why the fallback arm of Along can stand for diagonal.
    /// </summary>
    private static string Direction(JsonDescription d)
    {
        string dir = d.Text("direction", "vertical")!;
        return dir is "horizontal" or "vertical" or "diagonal" ? dir : throw d.Bad("direction", "horizontal, vertical or diagonal");
    }

    // 0 at the start of the direction, towards 1 at its end.
    private static float Along(string dir, int x, int y, int w, int h) => dir switch
    {
        "horizontal" => (x + 0.5f) / w,
        "vertical" => (y + 0.5f) / h,
        _ => ((x + 0.5f) / w + (y + 0.5f) / h) / 2,
    };

    /// <summary>
    /// Uses the alpha of c as the blend weight towards its opaque form, so an alpha of 1 replaces
    /// the pixel. Every call scans the whole image, which makes the cost of shapes grow with count
    /// * w * h.
    /// </summary>
    private static void Fill(Color[] px, int w, int h, Color c, Func<float, float, bool> inside)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (inside(x + 0.5f, y + 0.5f)) px[y * w + x] = Color.Lerp(px[y * w + x], c with { A = 1 }, c.A);
    }

    /// <summary>
    /// The three edge normals lie 120 degrees apart, and each edge is r / 2 from the centre; a
    /// point is outside once its projection on one normal exceeds that.
    /// </summary>
    private static bool InTriangle(float x, float y, float r, float angle)
    {
        // Inside all three edges of an equilateral triangle of circumradius r, turned by angle.
        for (int k = 0; k < 3; k++)
        {
            float a = angle + k * MathF.Tau / 3 + MathF.PI / 3;
            if (x * MathF.Cos(a) + y * MathF.Sin(a) > r * 0.5f) return false;
        }
        return true;
    }

    private static byte To8(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
