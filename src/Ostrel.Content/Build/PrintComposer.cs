/*
 * Composes a print on one canvas by painting layers from back to front, later shapes covering
 * earlier ones. Draw checks the description, runs one of four compositions, then adds the frame
 * and, last, the grain. The compositions share helpers for shapes, invented words, title bands and
 * shading. All of them take their numbers from a single random generator, so adding, removing or
 * reordering a draw changes everything painted after it. Sizes are mostly fractions of the width,
 * height or shorter side, so a layout scales with the print.
 */
using System.Numerics;
using Ostrel.Platform.Rendering;

namespace Ostrel.Content.Build;

/// <summary>
/// Draws a printed image target from its description ("pattern": "print"): a poster, a map, a skyline or a
/// mosaic, composed from the seed, with its title in large letters. What a feature tracker needs shapes the
/// drawing: hard corners everywhere, nothing laid out on a repeating grid, and no area left one flat colour
/// (every shape is shaded and the whole print carries a paper grain).
/// </summary>
internal sealed class PrintComposer
{
    public static readonly IReadOnlyList<string> Styles = ["poster", "map", "skyline", "mosaic"];

    private readonly Canvas _c;
    /// <summary>
    /// Shared by all helpers, and even Shaded draws from it, so the order in which arguments are
    /// evaluated is part of the result.
    /// </summary>
    private readonly SeededRandom _rng;
    /// <summary>
    /// Index 0 is the paper, the last entry is the dark ink, and 1 and 2 have fixed roles in
    /// several compositions, such as sky and sun or water and first land colour.
    /// </summary>
    private readonly Color[] _palette;
    private readonly int _w, _h;
    /// <summary>
    /// The shorter side, used for sizes that should not stretch with the print's proportions.
    /// </summary>
    private readonly float _min;

    private PrintComposer(int w, int h, Color[] palette, SeededRandom rng)
    {
        _w = w;
        _h = h;
        _min = Math.Min(w, h);
        _palette = palette;
        _rng = rng;
        _c = new Canvas(w, h, palette[0]);
    }

    private Color Paper => _palette[0];
    private Color Dark => _palette[^1];

    /// <summary>The members of a print: "style", "title", "subtitle"?, "count"? (how busy), with "colors" paper first, then inks.</summary>
    public static Color[] Draw(JsonDescription d, int w, int h, Color[] colors, SeededRandom rng)
    {
        string style = d.Text("style", "poster")!;
        if (!Styles.Contains(style)) throw d.Bad("style", string.Join(", ", Styles));
        // The title is required while the subtitle falls back to empty text, which Band and
        // Cartouche take as no subtitle.
        string title = Letters(d, "title", d.Text("title") ?? throw d.Bad("title", "the print's name in letters"));
        string subtitle = Letters(d, "subtitle", d.Text("subtitle", "")!);
        float busy = d.Number("count", 1, 0.2f, 4);
        // Terrain takes its land colours from index 2 up to but not including the last. With three
        // colours that range would be empty and its modulo would divide by zero.
        if (colors.Length < 4) throw d.Bad("colors", "at least four colours, the paper first");
        if (w < 64 || h < 64) throw d.Bad("width", "with height at least 64 pixels for a print");

        var p = new PrintComposer(w, h, colors, rng);
        switch (style)
        {
            case "poster": p.Poster(title, subtitle, busy); break;
            case "map": p.Map(title, subtitle, busy); break;
            case "skyline": p.Skyline(title, subtitle, busy); break;
            default: p.Mosaic(title, subtitle, busy); break;
        }
        // Frame comes after the composition so that it covers shapes running off the edge, and
        // Grain comes after Frame so that it mottles the frame too.
        p.Frame();
        p.Grain();
        return p._c.Pixels;
    }

    /// <summary>
    /// Empty text passes, since All is true for no characters.
    /// </summary>
    private static string Letters(JsonDescription d, string member, string text) =>
        text.All(StrokeFont.Knows) ? text : throw d.Bad(member, "letters, digits, spaces and - . , ' / : +");

    // ---- the four compositions ----

    private void Poster(string title, string subtitle, float busy)
    {
        // The wash must come first because it overwrites each pixel instead of blending.
        Wash(0.14f);
        // Five to seven large see-through shapes, only rectangles and circles, lie beneath the
        // small scattered ones.
        for (int i = 0, n = 5 + _rng.Next(3); i < n; i++)
        {
            var c = Ink() with { A = _rng.Range(0.3f, 0.55f) };
            float r = _rng.Range(0.22f, 0.45f) * _min;
            Shape(_rng.Range(0, _w), _rng.Range(0, _h), r, c, kind: _rng.Next(2));
        }
        // About one shape per 1500 pixels: a print of 1000 by 1000 at busy 1 gets 666.
        Scatter((int)(_w * _h / 1500f * busy), 0.008f, 0.08f);
        Words(4 + _rng.Next(4), 0.022f, 0.035f);
        // The band covers 5 to 25 percent of the height or 72 to 92 percent, and is painted last
        // to keep the title readable.
        bool top = _rng.Next(2) == 0;
        Band(title, subtitle, top ? 0.05f : 0.72f, 0.2f);
    }

    private void Map(string title, string subtitle, float busy)
    {
        Terrain();
        // Grid lines at uneven spacing, each labelled in the margin by its own letter or number.
        float x = _rng.Range(0.08f, 0.16f) * _w;
        // Steps are at least 12 percent of the width and start at 8 percent or more, so at most
        // eight lines fit and the labels stay within A to H.
        for (int i = 0; x < _w * 0.95f; i++, x += _rng.Range(0.12f, 0.22f) * _w)
        {
            _c.Line(new(x, 0), new(x, _h), 1.6f, Canvas.Solid(Dark with { A = 0.55f }));
            StrokeFont.Draw(_c, ((char)('A' + i)).ToString(), x + 4, _min * 0.035f, _min * 0.035f, Canvas.Solid(Dark));
        }
        float y = _rng.Range(0.08f, 0.16f) * _h;
        for (int i = 1; y < _h * 0.95f; i++, y += _rng.Range(0.12f, 0.22f) * _h)
        {
            _c.Line(new(0, y), new(_w, y), 1.6f, Canvas.Solid(Dark with { A = 0.55f }));
            StrokeFont.Draw(_c, i.ToString(), _min * 0.03f, y + 4, _min * 0.035f, Canvas.Solid(Dark));
        }
        var roads = new List<Vector2[]>();
        for (int i = 0, n = 5 + _rng.Next(4); i < n; i++) roads.Add(Walk(14 + _rng.Next(12), _min / 14));
        // All dark casings are painted before any light core. Done road by road, a later casing
        // would cut across an earlier road at each crossing.
        foreach (var road in roads) _c.Polyline(road, _min * 0.022f, Canvas.Solid(Dark));
        foreach (var road in roads) _c.Polyline(road, _min * 0.011f, Canvas.Solid(Color.Lerp(Paper, Color.White, 0.5f)));
        // Each town sits on a random point of a random road, with 5 to 13 blocks strewn around it,
        // then a ringed dot and a made-up name on top.
        for (int t = 0, n = (int)((8 + _rng.Next(6)) * busy); t < n; t++)
        {
            var road = roads[_rng.Next(roads.Count)];
            var at = road[_rng.Next(road.Length)];
            for (int b = 0, blocks = 5 + _rng.Next(9); b < blocks; b++)
            {
                // Blocks are offset by up to four times their own size, so small blocks huddle
                // closer to the town than large ones.
                float s = _rng.Range(0.008f, 0.022f) * _min;
                float bx = at.X + _rng.Range(-4, 4) * s, by = at.Y + _rng.Range(-4, 4) * s;
                _c.Rect(bx, by, s, s * _rng.Range(0.5f, 1.2f), _rng.Range(0, MathF.PI), Shaded(Ink(), bx, by, s));
            }
            _c.Circle(at.X, at.Y, _min * 0.016f, Canvas.Solid(Dark));
            _c.Circle(at.X, at.Y, _min * 0.008f, Canvas.Solid(Paper));
            StrokeFont.Draw(_c, Word(4, 9), at.X + _min * 0.025f, at.Y - _min * 0.012f, _min * 0.026f, Canvas.Solid(Dark), _rng.Range(-0.4f, 0.4f));
        }
        Scatter((int)(_w * _h / 14000f * busy), 0.008f, 0.03f);
        Compass(_rng.Next(2) == 0 ? _w * 0.82f : _w * 0.18f, _h * 0.2f, _min * 0.1f);
        // Painted last so that roads, towns and shapes cannot cross the title box.
        Cartouche(title, subtitle, _rng.Next(2) == 0 ? 0.04f : 0.8f);
    }

    private void Skyline(string title, string subtitle, float busy)
    {
        // Everything above the horizon has to be finished before the river is painted, because the
        // river copies those pixels.
        Color sky = _palette[1], haze = Color.Lerp(_palette[1], Paper, 0.65f);
        var clouds = new ValueNoise(_rng, 12, 12);
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                float n = clouds.At(x * 8f / _w, y * 10f / _h);
                var c = Color.Lerp(sky, haze, (y + 0.5f) / _h);
                // Two thresholds give the clouds hard steps instead of a soft fade: above 0.62 the
                // sky goes 30 percent to white, above 0.74 it goes 55 percent.
                _c.At(x, y) = n > 0.62f ? Color.Lerp(c, Color.White, n > 0.74f ? 0.55f : 0.3f) : c;
            }
        float sunX = _rng.Range(0.15f, 0.85f) * _w, sunY = _rng.Range(0.12f, 0.3f) * _h, sunR = _rng.Range(0.06f, 0.1f) * _min;
        // Halos at 2.05, 1.7 and 1.35 times the sun's radius, the widest first.
        for (int i = 3; i >= 1; i--) _c.Ring(sunX, sunY, sunR * (1 + i * 0.35f), sunR * 0.12f, Canvas.Solid(_palette[2] with { A = 0.5f }));
        _c.Circle(sunX, sunY, sunR, Shaded(_palette[2], sunX, sunY, sunR));

        float horizon = _rng.Range(0.58f, 0.7f) * _h;
        // Three ridges from far to near. Each starts lower (28, 20, then 12 percent of the height
        // above the horizon), varies less and is mixed further towards the dark ink.
        for (int layer = 0; layer < 3; layer++)
        {
            var ridge = new ValueNoise(_rng, 16, 2);
            float top = horizon - (0.28f - layer * 0.08f) * _h, amp = (0.16f - layer * 0.03f) * _h;
            // The modulo keeps the index between 1 and the last but one, leaving out paper and
            // dark. With four colours the layers use 1, 2 and 1.
            var colour = Color.Lerp(_palette[1 + layer % (_palette.Length - 2)], Dark, 0.25f + layer * 0.2f);
            // The outline begins and ends one pixel below the horizon, which closes the 49 ridge
            // points into a filled shape.
            var pts = new List<Vector2> { new(0, horizon + 1) };
            for (int i = 0; i <= 48; i++)
            {
                float fx = i / 48f;
                pts.Add(new(fx * _w, top + amp * (ridge.At(fx * 10, 0) * 0.7f + ridge.At(fx * 14 + 0.5f, 0) * 0.3f)));
            }
            pts.Add(new(_w, horizon + 1));
            _c.Polygon(pts, Shaded(colour, _w / 2f, top + amp, amp));
        }

        float bx = -_rng.Range(0, 0.05f) * _w;
        // A building is at least 4 percent of the width and the gap at least minus 1 percent, so
        // each pass advances by 3 percent or more and the loop ends. A negative gap makes
        // neighbours overlap.
        while (bx < _w)
        {
            float bw = _rng.Range(0.04f, 0.11f) * _w, bh = _rng.Range(0.08f, 0.36f) * _h;
            var colour = Color.Lerp(Ink(), Dark, _rng.Range(0.2f, 0.6f));
            // Rect takes a centre and half extents, hence the halves throughout.
            _c.Rect(bx + bw / 2, horizon - bh / 2, bw / 2, bh / 2, 0, Shaded(colour, bx + bw / 2, horizon - bh / 2, bh));
            // A gable, a dome or a mast; the fourth outcome has no case and leaves the roof flat.
            switch (_rng.Next(4))
            {
                case 0: _c.Polygon([new(bx, horizon - bh + 1), new(bx + bw / 2, horizon - bh - bw * 0.6f), new(bx + bw, horizon - bh + 1)], Canvas.Solid(Color.Lerp(colour, Dark, 0.4f))); break;
                case 1: _c.Circle(bx + bw / 2, horizon - bh, bw * 0.35f, Canvas.Solid(Color.Lerp(colour, Color.White, 0.25f))); break;
                case 2: _c.Line(new(bx + bw * 0.7f, horizon - bh), new(bx + bw * 0.7f, horizon - bh - _rng.Range(0.03f, 0.08f) * _h), 2.5f, Canvas.Solid(Dark)); break;
            }
            // Lit windows on the building's own pitch, only some of them, so no two fronts match.
            float pitchX = _rng.Range(0.012f, 0.025f) * _w, pitchY = _rng.Range(0.014f, 0.03f) * _h;
            // The window rows keep one pitch clear of the roof and the ground, and about 45
            // percent of the positions are lit.
            for (float wy = horizon - bh + pitchY; wy < horizon - pitchY; wy += pitchY)
                for (float wx = bx + pitchX * 0.6f; wx < bx + bw - pitchX * 0.6f; wx += pitchX)
                    if (_rng.NextFloat() < 0.45f)
                        _c.Rect(wx, wy, pitchX * 0.3f, pitchY * 0.3f, 0,
                            Canvas.Solid(Color.Lerp(_palette[2], Color.White, _rng.Range(0, 0.6f))));
            bx += bw + _rng.Range(-0.01f, 0.02f) * _w;
        }

        // The river in front mirrors the town, broken by waves; a quay with trees and lamps runs along the bottom.
        float quay = horizon + (_h - horizon) * _rng.Range(0.55f, 0.7f);
        var water = Color.Lerp(_palette[1], Dark, 0.35f);
        var waves = new ValueNoise(_rng, 8, 64);
        for (int y = (int)horizon; y < (int)quay && y < _h; y++)
        {
            // Runs from about 0 at the horizon towards 1 at the quay, and drives both the waves
            // and the tint below.
            float depth = (y - horizon) / MathF.Max(1, quay - horizon);
            // Mirrors the row about the horizon: with the horizon at 600, row 650 copies row 550.
            // The clamp keeps the source row on the canvas.
            int sy = Math.Clamp((int)(2 * horizon - y), 0, _h - 1);
            // The sideways swing widens towards the viewer, its factor growing from 6 at the
            // horizon to 36 at the quay.
            float shift = (waves.At(y * 0.02f, y * 0.45f) - 0.5f) * (6 + 30 * depth);
            for (int x = 0; x < _w; x++)
            {
                int sx = Math.Clamp((int)(x + shift), 0, _w - 1);
                _c.At(x, y) = Color.Lerp(_c.At(sx, sy), water, 0.35f + 0.3f * depth);
            }
        }
        // The river is at least 0.3 × 0.55, or 16.5 percent, of the height, so the margins of 5
        // and 2 percent always leave room for the boats.
        for (int i = 0, boats = 2 + _rng.Next(4); i < boats; i++)
        {
            float bxc = _rng.Range(0.05f, 0.95f) * _w, byc = _rng.Range(horizon + 0.05f * _h, quay - 0.02f * _h), s = _rng.Range(0.025f, 0.05f) * _min;
            _c.Polygon([new(bxc - s * 1.6f, byc - s * 0.4f), new(bxc + s * 1.6f, byc - s * 0.4f), new(bxc + s, byc + s * 0.2f), new(bxc - s * 1.1f, byc + s * 0.2f)], Canvas.Solid(Dark));
            _c.Polygon([new(bxc - s * 0.1f, byc - s * 0.5f), new(bxc - s * 0.1f, byc - s * 2.4f), new(bxc + s * 1.2f, byc - s * 0.5f)], Shaded(Paper, bxc, byc - s, s));
        }
        // The extra 2 pixels push the rectangle past the print's edges, so no seam shows at the
        // sides or bottom.
        _c.Rect(_w / 2f, (quay + _h) / 2, _w / 2f + 2, (_h - quay) / 2 + 2, 0, Canvas.Shaded(Color.Lerp(Dark, Paper, 0.35f), Dark, new(0, quay), MathF.PI / 2, _h - quay));
        for (int i = 0, n = (int)((10 + _rng.Next(8)) * busy); i < n; i++)
        {
            // The point (tx, ty) is the foot of a tree or lamp, which grows upwards by subtracting
            // from y, and the centre of any other shape.
            float s = _rng.Range(0.012f, 0.03f) * _min, tx = _rng.Range(0, _w), ty = _rng.Range(quay + s * 3.5f, _h * 0.98f);
            switch (_rng.Next(3))
            {
                case 0:
                    _c.Line(new(tx, ty), new(tx, ty - s * 2), s * 0.3f, Canvas.Solid(Dark));
                    _c.Circle(tx, ty - s * 2.3f, s, Shaded(Color.Lerp(_palette[1 + _rng.Next(_palette.Length - 2)], Dark, 0.3f), tx, ty - s * 2.3f, s));
                    break;
                case 1:
                    _c.Line(new(tx, ty), new(tx, ty - s * 3), s * 0.2f, Canvas.Solid(Paper));
                    _c.Circle(tx, ty - s * 3, s * 0.35f, Canvas.Solid(_palette[2]));
                    break;
                default:
                    Shape(tx, ty, s, Ink(), _rng.Next(7));
                    break;
            }
        }
        // Written in paper colour because the quay is dark, and started just below its upper edge.
        Words(1 + _rng.Next(2), 0.03f, 0.04f, quay / _h + 0.02f, Paper);
        Band(title, subtitle, 0.05f, 0.17f, onSky: true);
    }

    private void Mosaic(string title, string subtitle, float busy)
    {
        // Between 70 and 109 cells before scaling, and at the lowest busy of 0.2 still 14, so each
        // pixel has a nearest and a second nearest seed.
        int n = (int)((70 + _rng.Next(40)) * busy);
        var seeds = new Vector2[n];
        var paints = new Func<float, float, Color>[n];
        for (int i = 0; i < n; i++)
        {
            seeds[i] = new(_rng.Range(0, _w), _rng.Range(0, _h));
            // Takes from the whole palette, paper included, which Ink would leave out.
            var c = _palette[_rng.Next(_palette.Length)];
            float a = _rng.Range(0, MathF.Tau);
            // The shading starts a tenth of the short side before the seed and runs for a fifth,
            // so the seed lies at its midpoint.
            var from = seeds[i] - new Vector2(MathF.Cos(a), MathF.Sin(a)) * _min * 0.1f;
            paints[i] = Canvas.Shaded(c, Color.Lerp(c, _rng.Next(2) == 0 ? Color.White : Dark, _rng.Range(0.35f, 0.6f)), from, a, _min * 0.2f);
        }
        float edge = MathF.Max(2, _min * 0.006f);
        // Each pixel is compared with each seed, so the time grows with pixels times cells.
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d1 = float.MaxValue, d2 = float.MaxValue;
                int best = 0;
                for (int i = 0; i < n; i++)
                {
                    float d = Vector2.DistanceSquared(p, seeds[i]);
                    // The former nearest distance moves down to second before it is replaced;
                    // otherwise d2 would miss it.
                    if (d < d1) { d2 = d1; d1 = d; best = i; }
                    else if (d < d2) d2 = d;
                }
                // A pixel almost equally far from two seeds lies on a joint. With an edge of 6,
                // distances of 40 and 43 give dark, while 40 and 50 give the cell's paint. Roots
                // are taken because differences of squares would make the joint width vary with
                // distance.
                _c.At(x, y) = MathF.Sqrt(d2) - MathF.Sqrt(d1) < edge ? Dark : paints[best](p.X, p.Y);
            }
        for (int i = 0, rings = 8 + _rng.Next(8); i < rings; i++)
        {
            float r = _rng.Range(0.03f, 0.12f) * _min;
            _c.Ring(_rng.Range(0, _w), _rng.Range(0, _h), r, r * _rng.Range(0.15f, 0.4f), Canvas.Solid(_rng.Next(2) == 0 ? Paper : Dark));
        }
        // Spaces go because a blank glyph would add nothing; a title with only spaces leaves no
        // letters, and the loop then does not run.
        string letters = title.Replace(" ", "");
        for (int i = 0, glyphs = 6 + _rng.Next(6); i < glyphs && letters.Length > 0; i++)
        {
            float s = _rng.Range(0.08f, 0.2f) * _min;
            StrokeFont.Draw(_c, letters[_rng.Next(letters.Length)].ToString(), _rng.Range(0, _w - s), _rng.Range(0, _h - s), s,
                Canvas.Solid(_rng.Next(2) == 0 ? Paper : Dark), _rng.Range(-0.8f, 0.8f), 0.16f);
        }
        Scatter((int)(_w * _h / 5000f * busy), 0.008f, 0.04f);
        Band(title, subtitle, _rng.Next(2) == 0 ? 0.06f : 0.74f, 0.18f);
    }

    // ---- parts shared by the compositions ----

    /// <summary>The paper: shaded corner to corner and clouded with the inks.</summary>
    private void Wash(float strength)
    {
        var mottle = new ValueNoise(_rng, 10, 10);
        var tint = Ink();
        var far = Color.Lerp(Paper, Dark, 0.12f);
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                // Zero at the top left and nearly 1 at the bottom right, where the paper has moved
                // 12 percent towards dark.
                float t = ((float)x / _w + (float)y / _h) / 2;
                _c.At(x, y) = Color.Lerp(Color.Lerp(Paper, far, t), tint, strength * mottle.At(x * 6f / _w, y * 6f / _h));
            }
    }

    /// <summary>A map's land: height bands from fractal noise with a contour line between bands, water below.</summary>
    private void Terrain()
    {
        var coarse = new ValueNoise(_rng, 9, 9);
        var fine = new ValueNoise(_rng, 24, 24);
        // Leaves out the paper, the water colour and the dark ink; Draw's minimum of four colours
        // keeps it from being empty.
        var lands = _palette[2..^1];
        const int levels = 7;
        var level = new int[_w * _h];
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                float n = 0.7f * coarse.At(x * 5f / _w, y * 5f / _h) + 0.3f * fine.At(x * 16f / _w, y * 16f / _h);
                // Noise from 0.2 to 0.8 is spread over the seven levels and anything outside is
                // clamped: 0.5 gives 3.5, so level 3.
                level[y * _w + x] = Math.Clamp((int)((n - 0.2f) / 0.6f * levels), 0, levels - 1);
            }
        // A second pass, because the contour test needs the levels of the right and lower
        // neighbours. Looking only those two ways keeps the contour line thin, as a boundary is
        // marked on one side.
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                int l = level[y * _w + x];
                bool edge = (x + 1 < _w && level[y * _w + x + 1] != l) || (y + 1 < _h && level[(y + 1) * _w + x] != l);
                // Levels 0 and 1 are water. Levels 2 to 6 cycle through the land colours and fade
                // towards the paper with height, by 29 percent at the top.
                var c = l < 2
                    ? Color.Lerp(_palette[1], Color.White, l * 0.3f)
                    : Color.Lerp(lands[(l - 2) % lands.Length], Paper, (l - 2) / (float)levels * 0.5f);
                _c.At(x, y) = edge ? Color.Lerp(c, Dark, 0.7f) : c;
            }
    }

    /// <summary>Many shapes of mixed kinds and sizes (log-spread between the fractions of the short side).</summary>
    private void Scatter(int count, float minSize, float maxSize)
    {
        for (int i = 0; i < count; i++)
        {
            // A draw of 0.5 gives the geometric mean, about 0.025 for sizes between 0.008 and
            // 0.08, so small shapes outnumber large ones.
            float r = minSize * MathF.Pow(maxSize / minSize, _rng.NextFloat()) * _min;
            // Centres may lie up to one radius outside the print, so shapes are also cut by its
            // edges.
            Shape(_rng.Range(-r, _w + r), _rng.Range(-r, _h + r), r, Ink(), _rng.Next(7));
        }
    }

    /// <summary>
    /// Kinds run from 0 to 6, and the default case handles 6. Callers pass Next(2) for plain blocks
    /// and discs or Next(7) for the full mix.
    /// </summary>
    private void Shape(float cx, float cy, float r, Color c, int kind)
    {
        var paint = Shaded(c, cx, cy, r);
        float a = _rng.Range(0, MathF.Tau);
        switch (kind)
        {
            case 0: _c.Rect(cx, cy, r, r * _rng.Range(0.3f, 1f), a, paint); break;
            case 1: _c.Circle(cx, cy, r, paint); break;
            case 2: _c.Ring(cx, cy, r, r * _rng.Range(0.2f, 0.45f), paint); break;
            case 3: _c.Polygon(Star(cx, cy, r, r, 3, a), paint); break;
            case 4: _c.Polygon(Star(cx, cy, r, r * _rng.Range(0.35f, 0.55f), 4 + _rng.Next(5), a), paint); break;
            case 5:
            {
                // Five to eight corners at uneven radii. Even with eight, the corners are 0.785
                // radians apart and can close in by at most 0.6, so they stay in order and the
                // outline does not cross itself.
                int k = 5 + _rng.Next(4);
                var pts = new Vector2[k];
                for (int i = 0; i < k; i++)
                {
                    float t = a + i * MathF.Tau / k + _rng.Range(-0.3f, 0.3f), rr = r * _rng.Range(0.45f, 1f);
                    pts[i] = new(cx + rr * MathF.Cos(t), cy + rr * MathF.Sin(t));
                }
                _c.Polygon(pts, paint);
                break;
            }
            // A cross: one bar lies along the angle, the other across it.
            default:
                _c.Rect(cx, cy, r, r * 0.28f, a, paint);
                _c.Rect(cx, cy, r * 0.28f, r * _rng.Range(0.6f, 1f), a, paint);
                break;
        }
    }

    /// <summary>
    /// Equal radii give a regular polygon with one corner per point. Otherwise outer and inner
    /// corners alternate, so 4 points make 8 corners.
    /// </summary>
    private static Vector2[] Star(float cx, float cy, float outer, float inner, int points, float angle)
    {
        bool plain = outer == inner;
        int n = plain ? points : points * 2;
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            float r = plain || i % 2 == 0 ? outer : inner, t = angle + i * MathF.Tau / n;
            pts[i] = new(cx + r * MathF.Cos(t), cy + r * MathF.Sin(t));
        }
        return pts;
    }

    /// <summary>Lines of made-up words in small letters, placed freely: fine detail with corners of its own.</summary>
    private void Words(int lines, float minHeight, float maxHeight, float from = 0, Color? ink = null)
    {
        for (int i = 0; i < lines; i++)
        {
            float s = _rng.Range(minHeight, maxHeight) * _min;
            string line = string.Join(" ", Enumerable.Range(0, 2 + _rng.Next(3)).Select(_ => Word(3, 8)));
            float width = StrokeFont.Width(line, s);
            // A line wider than the print would give a negative range; the minimum of 1 starts it
            // at the left edge instead.
            StrokeFont.Draw(_c, line, _rng.Range(0, MathF.Max(1, _w - width)), _rng.Range(from * _h, _h - s), s, Canvas.Solid(ink ?? Dark), 0, 0.16f);
        }
    }

    /// <summary>
    /// Both lengths are inclusive, so Word(3, 8) gives 3 to 8 characters.
    /// </summary>
    private string Word(int min, int max)
    {
        const string letters = "ABCDEFGHIJKLMNOPRSTUVWXYZ0123456789";
        var w = new char[min + _rng.Next(max - min + 1)];
        // The first 25 entries are the letters, so a word never starts with a digit. The 25 must
        // follow if the alphabet string changes.
        for (int i = 0; i < w.Length; i++) w[i] = letters[_rng.Next(i == 0 ? 25 : letters.Length)];
        return new string(w);
    }

    /// <summary>The title across the print in a shaded band (or straight on the sky), and the subtitle below it.</summary>
    private void Band(string title, string subtitle, float top, float height, bool onSky = false)
    {
        float bandTop = top * _h, bandHeight = height * _h;
        float letters = StrokeFont.Fit(title, _w * 0.86f, bandHeight * 0.62f);
        float subtitleHeight = subtitle.Length == 0 ? 0 : StrokeFont.Fit(subtitle, _w * 0.8f, letters * 0.3f);
        // The height of the title and subtitle together, spacing included, which centres the pair
        // in the band.
        float used = letters + (subtitleHeight > 0 ? subtitleHeight * 1.6f : 0);
        var ink = Paper;
        if (!onSky)
        {
            _c.Rect(_w / 2f, bandTop + bandHeight / 2, _w / 2f + 2, bandHeight / 2, 0,
                Canvas.Shaded(Dark, Color.Lerp(Dark, _palette[1], 0.5f), new(0, bandTop), 0.3f, _w));
            // Faint shapes behind the letters, so that the band is no flat field between them.
            for (int i = 0, n = (int)(_w * bandHeight / 1800); i < n; i++)
            {
                // The radius also insets the vertical range, keeping the centres away from the
                // band's upper and lower edges.
                float r = _rng.Range(0.006f, 0.025f) * _min;
                Shape(_rng.Range(0, _w), _rng.Range(bandTop + r, bandTop + bandHeight - r), r, Ink() with { A = 0.45f }, _rng.Next(7));
            }
        }
        float y = bandTop + (bandHeight - used) / 2;
        // A shadow offset by 5 percent of the letter height, painted first so that the title
        // covers most of it.
        StrokeFont.Draw(_c, title, (_w - StrokeFont.Width(title, letters)) / 2 + letters * 0.05f, y + letters * 0.05f, letters, Canvas.Solid(Color.Lerp(ink, Dark, 0.6f) with { A = 0.6f }), 0, 0.15f);
        StrokeFont.Draw(_c, title, (_w - StrokeFont.Width(title, letters)) / 2, y, letters, Canvas.Solid(ink), 0, 0.15f);
        if (subtitleHeight > 0)
            StrokeFont.Centred(_c, subtitle, _w / 2f, y + letters + subtitleHeight * 1.1f, subtitleHeight, Canvas.Solid(onSky ? Dark : _palette[2]), 0.14f);
    }

    /// <summary>The title in a framed box, as on a map.</summary>
    private void Cartouche(string title, string subtitle, float top)
    {
        float boxH = 0.14f * _h, boxTop = top * _h;
        float letters = StrokeFont.Fit(title, _w * 0.78f, boxH * 0.55f);
        // The box width follows the fitted title, and the subtitle is then fitted to 90 percent of
        // the box.
        float boxW = StrokeFont.Width(title, letters) + _min * 0.08f;
        float cx = _w / 2f, cy = boxTop + boxH / 2;
        // A dark box 6 pixels larger on each side, of which only the border stays visible.
        _c.Rect(cx, cy, boxW / 2 + 6, boxH / 2 + 6, 0, Canvas.Solid(Dark));
        _c.Rect(cx, cy, boxW / 2, boxH / 2, 0, Canvas.Shaded(Paper, Color.Lerp(Paper, _palette[2], 0.35f), new(cx - boxW / 2, boxTop), 0.4f, boxW));
        float sub = subtitle.Length == 0 ? 0 : StrokeFont.Fit(subtitle, boxW * 0.9f, letters * 0.32f);
        float y = cy - (letters + sub * 1.5f) / 2;
        StrokeFont.Draw(_c, title, cx - StrokeFont.Width(title, letters) / 2, y, letters, Canvas.Solid(Dark), 0, 0.15f);
        if (sub > 0) StrokeFont.Centred(_c, subtitle, cx, y + letters + sub * 1.0f, sub, Canvas.Solid(_palette[1]), 0.14f);
    }

    private void Compass(float cx, float cy, float r)
    {
        _c.Circle(cx, cy, r * 1.05f, Canvas.Solid(Paper with { A = 0.8f }));
        _c.Ring(cx, cy, r * 1.05f, r * 0.08f, Canvas.Solid(Dark));
        // The angle of minus a quarter turn points the first tip up, since y grows downwards. The
        // smaller star is turned to the diagonals.
        _c.Polygon(Star(cx, cy, r, r * 0.25f, 4, -MathF.PI / 2), Shaded(Dark, cx, cy, r));
        _c.Polygon(Star(cx, cy, r * 0.6f, r * 0.2f, 4, -MathF.PI / 4), Shaded(_palette[1], cx, cy, r));
        StrokeFont.Centred(_c, "N", cx, cy - r * 1.35f, r * 0.4f, Canvas.Solid(Dark), 0.16f);
    }

    /// <summary>A frame in the darkest ink, with a corner key at the top left only, so the print has one way up.</summary>
    private void Frame()
    {
        // At least 3 pixels, and 18 on a print with a short side of 1000. The corner key reaches
        // four times as far along both edges.
        float b = MathF.Max(3, _min * 0.018f);
        var ink = Canvas.Solid(Dark);
        _c.Rect(_w / 2f, b / 2, _w / 2f, b / 2, 0, ink);
        _c.Rect(_w / 2f, _h - b / 2, _w / 2f, b / 2, 0, ink);
        _c.Rect(b / 2, _h / 2f, b / 2, _h / 2f, 0, ink);
        _c.Rect(_w - b / 2, _h / 2f, b / 2, _h / 2f, 0, ink);
        _c.Polygon([new(0, 0), new(b * 4, 0), new(0, b * 4)], ink);
    }

    /// <summary>
    /// The paper's mottle over everything, so that not even the frame is one flat colour. Kept coarse: a grain
    /// at pixel scale would double the size of every PNG and give a tracker no corners it could use.
    /// </summary>
    private void Grain()
    {
        var mottle = new ValueNoise(_rng, 20, 20);
        for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                // Noise of 0.5 leaves a pixel unchanged, while 0 and 1 scale it to 0.95 and 1.05.
                float g = 1 + 0.1f * (mottle.At(x * 18f / _w, y * 18f / _h) - 0.5f);
                ref var p = ref _c.At(x, y);
                // Written through the reference into the canvas, with alpha set to 1 so that the
                // finished print is opaque.
                p = new Color(p.R * g, p.G * g, p.B * g, 1);
            }
    }

    /// <summary>
    /// Never the paper, but the dark ink is among the choices.
    /// </summary>
    private Color Ink() => _palette[1 + _rng.Next(_palette.Length - 1)];

    /// <summary>A random walk from an edge, turning gently.</summary>
    private Vector2[] Walk(int steps, float step)
    {
        // Starts on the top or the left edge, and the heading below points into the print, give or
        // take 0.6 radians. Later steps are not clamped, so a road may leave the print.
        var p = _rng.Next(2) == 0 ? new Vector2(_rng.Range(0, _w), 0) : new Vector2(0, _rng.Range(0, _h));
        float heading = p.Y == 0 ? MathF.PI / 2 + _rng.Range(-0.6f, 0.6f) : _rng.Range(-0.6f, 0.6f);
        var pts = new Vector2[steps];
        for (int i = 0; i < steps; i++)
        {
            pts[i] = p;
            heading += _rng.Range(-0.5f, 0.5f);
            p += new Vector2(MathF.Cos(heading), MathF.Sin(heading)) * step * _rng.Range(0.6f, 1.4f);
        }
        return pts;
    }

    /// <summary>The colour shaded lighter or darker across the shape, in a random direction.</summary>
    private Func<float, float, Color> Shaded(Color c, float cx, float cy, float size)
    {
        // The gradient starts one size before the centre and is two sizes long, so the given
        // colour lies on one side and the lighter or darker one on the other. Alpha is carried
        // over, which keeps see-through shapes see-through.
        float a = _rng.Range(0, MathF.Tau);
        var other = Color.Lerp(c, _rng.Next(2) == 0 ? Color.White : Color.Black, _rng.Range(0.25f, 0.45f)) with { A = c.A };
        return Canvas.Shaded(c, other, new Vector2(cx - size * MathF.Cos(a), cy - size * MathF.Sin(a)), a, 2 * size);
    }
}
