using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Content.Build;

/// <summary>
/// A picture being drawn: hard-edged shapes filled only over their bounding box (a print holds hundreds of
/// them), each painted by a function of the pixel so that no shape is one flat colour.
/// </summary>
internal sealed class Canvas
{
    public Canvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        Pixels = new Color[width * height];
        Array.Fill(Pixels, background);
    }

    public int Width { get; }
    public int Height { get; }
    public Color[] Pixels { get; }

    public ref Color At(int x, int y) => ref Pixels[y * Width + x];

    /// <summary>Paints every pixel whose centre is inside, over the box given; the paint's alpha blends.</summary>
    public void Fill(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Func<float, float, Color> paint)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                if (!inside(px, py)) continue;
                var c = paint(px, py);
                ref var p = ref Pixels[y * Width + x];
                p = c.A >= 1 ? c : Color.Lerp(p, c with { A = 1 }, c.A);
            }
    }

    public void Rect(float cx, float cy, float hw, float hh, float angle, Func<float, float, Color> paint)
    {
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float ex = MathF.Abs(hw * cos) + MathF.Abs(hh * sin), ey = MathF.Abs(hw * sin) + MathF.Abs(hh * cos);
        Fill(cx - ex, cy - ey, cx + ex, cy + ey, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            return MathF.Abs(dx * cos + dy * sin) <= hw && MathF.Abs(-dx * sin + dy * cos) <= hh;
        }, paint);
    }

    public void Circle(float cx, float cy, float r, Func<float, float, Color> paint) =>
        Fill(cx - r, cy - r, cx + r, cy + r, (x, y) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r, paint);

    public void Ring(float cx, float cy, float r, float width, Func<float, float, Color> paint)
    {
        float inner = MathF.Max(0, r - width);
        Fill(cx - r, cy - r, cx + r, cy + r, (x, y) =>
        {
            float d = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d <= r * r && d >= inner * inner;
        }, paint);
    }

    /// <summary>A polygon by the even-odd rule, so stars and concave outlines fill as drawn.</summary>
    public void Polygon(IReadOnlyList<Vector2> points, Func<float, float, Color> paint)
    {
        if (points.Count < 3) return;
        float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
        var pts = points.ToArray();
        Fill(x0, y0, x1, y1, (x, y) =>
        {
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            return inside;
        }, paint);
    }

    /// <summary>A thick stroke with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Func<float, float, Color> paint)
    {
        float r = width / 2;
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        Fill(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r, (x, y) =>
        {
            var p = new Vector2(x, y) - a;
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).LengthSquared() <= r * r;
        }, paint);
    }

    public void Polyline(IReadOnlyList<Vector2> points, float width, Func<float, float, Color> paint)
    {
        for (int i = 1; i < points.Count; i++) Line(points[i - 1], points[i], width, paint);
    }

    /// <summary>A solid colour as paint.</summary>
    public static Func<float, float, Color> Solid(Color c) => (_, _) => c;

    /// <summary>A colour shading linearly into another across a distance, from a point in a direction.</summary>
    public static Func<float, float, Color> Shaded(Color from, Color to, Vector2 origin, float angle, float length)
    {
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) / MathF.Max(length, 1);
        return (x, y) => Color.Lerp(from, to, Math.Clamp(Vector2.Dot(new Vector2(x, y) - origin, dir), 0, 1)) with { A = from.A };
    }
}
