using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Content.Build;

/// <summary>
/// Capital letters, digits and a little punctuation as strokes on a grid four wide and six tall, drawn as
/// thick lines: no font file is needed, and the same text draws the same pixels everywhere.
/// </summary>
internal static class StrokeFont
{
    private const float GridWidth = 4, GridHeight = 6;
    /// <summary>Advance of one character, in grid units.</summary>
    private const float Advance = 5.6f;

    // Each glyph: strokes apart by spaces, a stroke a run of points written as two digits (x then y, y down).
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = "0602204246 0444", ['B'] = "00063645443303 0030414233", ['C'] = "4130100105163645",
        ['D'] = "00062644422000", ['E'] = "40000646 0333", ['F'] = "400006 0333",
        ['G'] = "41301001051636454323", ['H'] = "0006 4046 0343", ['I'] = "1030 2026 1636",
        ['J'] = "204045361605", ['K'] = "0006 4004 1346", ['L'] = "000646",
        ['M'] = "0600234046", ['N'] = "06004640", ['O'] = "103041453616050110",
        ['P'] = "06003041423303", ['Q'] = "103041453616050110 2446", ['R'] = "06003041423303 2346",
        ['S'] = "413010010213334445361605", ['T'] = "0040 2026", ['U'] = "000516364540",
        ['V'] = "002640", ['W'] = "0016233640", ['X'] = "0046 4006", ['Y'] = "0023 4023 2326",
        ['Z'] = "00400646",
        ['0'] = "103041453616050110 4105", ['1'] = "022026 0646", ['2'] = "01103041420646",
        ['3'] = "0110304142334445361605 1333", ['4'] = "36300444", ['5'] = "4000033344453606",
        ['6'] = "30100105163645443303", ['7'] = "004016", ['8'] = "103041423313020110 1304051636454433",
        ['9'] = "43130201103041453616",
        ['-'] = "1333", ['.'] = "2526", [','] = "2516", ['\''] = "2022", ['/'] = "4006", [':'] = "2122 2526",
        ['+'] = "0343 2125", ['_'] = "0646",
    };

    /// <summary>Width of a text drawn with letters of the given height.</summary>
    public static float Width(string text, float height) =>
        text.Length == 0 ? 0 : (text.Length * Advance - (Advance - GridWidth)) * height / GridHeight;

    /// <summary>The largest letter height at which the text fits the width, at most <paramref name="maxHeight"/>.</summary>
    public static float Fit(string text, float width, float maxHeight) =>
        MathF.Min(maxHeight, text.Length == 0 ? maxHeight : width / Width(text, 1));

    /// <summary>Draws the text from its top-left corner, turned by an angle about that corner; stroke width follows the height.</summary>
    public static void Draw(Canvas canvas, string text, float x, float y, float height, Func<float, float, Color> paint,
        float angle = 0, float weight = 0.13f)
    {
        float unit = height / GridHeight, stroke = MathF.Max(1.5f, height * weight);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        Vector2 At(float gx, float gy) => new(x + (gx * cos - gy * sin) * unit, y + (gx * sin + gy * cos) * unit);

        float pen = 0;
        foreach (char raw in text)
        {
            char c = char.ToUpperInvariant(raw);
            if (Glyphs.TryGetValue(c, out var strokes))
                foreach (var s in strokes.Split(' '))
                {
                    var points = new Vector2[s.Length / 2];
                    for (int i = 0; i < points.Length; i++) points[i] = At(pen + (s[2 * i] - '0'), s[2 * i + 1] - '0');
                    if (points.Length == 1) canvas.Line(points[0], points[0], stroke, paint);
                    else canvas.Polyline(points, stroke, paint);
                }
            pen += Advance;
        }
    }

    /// <summary>Draws the text centred on a point (unturned).</summary>
    public static void Centred(Canvas canvas, string text, float cx, float cy, float height, Func<float, float, Color> paint, float weight = 0.13f) =>
        Draw(canvas, text, cx - Width(text, height) / 2, cy - height / 2, height, paint, 0, weight);

    public static bool Knows(char c) => c == ' ' || Glyphs.ContainsKey(char.ToUpperInvariant(c));
}
