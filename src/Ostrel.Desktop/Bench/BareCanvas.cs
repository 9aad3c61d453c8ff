/*
 * Turns a laid-out canvas into a list of ready draw calls and replays them. The constructor walks
 * the flattened layout once, works out rectangles, colours, fonts and line breaks, and keeps the
 * results in closures; Draw runs these in the order they were added, so later elements cover
 * earlier ones. Changes made to the canvas after construction do not show. The fonts and textures
 * held by the closures must outlive the canvas, and both steps need the open window's graphics
 * context.
 */
using System.Numerics;
using Ostrel.Platform.UI;
using Raylib_cs;
using PColor = Ostrel.Platform.Rendering.Color;
using PImage = Ostrel.Platform.UI.Image;
using PTexture = Ostrel.Platform.Rendering.Texture;
using RFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Bench;

/// <summary>
/// A canvas as a plain program draws a fixed screen: its rectangles, images and lines of text as they were laid out
/// once, drawn with the library's shapes, textures and text.
/// </summary>
internal sealed class BareCanvas
{
    private const int CornerSegments = 12;

    private readonly List<Action> _draws = new();

    public BareCanvas(Canvas canvas, Vector2 size, Fonts fonts, Func<PTexture, Texture2D?> gpu)
    {
        foreach (var e in UILayout.Flatten(canvas, size))
        {
            // The button's tint is frozen as it stands now and colours the images and labels on
            // the button's own object, not those of its children.
            var tint = e.Object.GetComponent<Button>() is { } b ? b.CurrentTint : PColor.White;
            foreach (var c in e.Object.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is PImage image) AddImage(image, e, size.Y, tint, gpu);
                else if (c is TextLabel label) AddText(label, e, size.Y, tint, fonts);
            }
        }
    }

    public void Draw()
    {
        foreach (var draw in _draws) draw();
    }

    /// <summary>
    /// Layout boxes measure y upwards from the bottom, the window downwards from the top: with
    /// height 800, a box whose Top is 780 starts at y 20.
    /// </summary>
    private static Rectangle ToRect(UIBox box, float height) => new(box.X, height - box.Top, box.Width, box.Height);

    private void AddImage(PImage image, UIElement e, float height, PColor tint, Func<PTexture, Texture2D?> gpu)
    {
        var box = e.ScreenBox;
        if (box.Width <= 0 || box.Height <= 0) return;
        var color = image.color.Times(tint).ToRaylib(e.Alpha);
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        var rect = ToRect(box, height);
        var filled = rect with { Width = rect.Width * fill };
        float radius = image.cornerRadius * e.UnitScale;
        // The library takes roundness as a share of half the shorter side, so a radius of 10 on a
        // 200 × 40 box gives 20 / 40 = 0.5. A radius above 20 there is capped at 1.
        float roundness = radius > 0 ? Math.Min(1f, 2 * radius / Math.Min(rect.Width, rect.Height)) : 0f;
        if (image.texture is { } t && gpu(t) is { } texture)
        {
            var dest = filled;
            if (image.preserveAspect && t.Height > 0 && rect.Height > 0)
            {
                // Fits the picture inside the box and centres it: a 2:1 texture in a 100 × 100 box
                // becomes 100 × 50, moved down by 25.
                float ta = (float)t.Width / t.Height, ra = rect.Width / rect.Height;
                dest = ta > ra
                    ? rect with { Height = rect.Width / ta, Y = rect.Y + (rect.Height - rect.Width / ta) / 2 }
                    : rect with { Width = rect.Height * ta, X = rect.X + (rect.Width - rect.Height * ta) / 2 };
                // The fitted rectangle was rebuilt from the whole box, so the fill has to be
                // applied to it again.
                dest = dest with { Width = dest.Width * fill };
            }
            // Source and destination are cut by the same fraction, so a partly filled picture is
            // cropped from the right instead of squeezed.
            var src = new Rectangle(0, 0, texture.Width * fill, texture.Height);
            _draws.Add(() => RL.DrawTexturePro(texture, src, dest, Vector2.Zero, 0, color));
        }
        else if (fill > 0 && color.A > 0)
        {
            if (roundness > 0) _draws.Add(() => RL.DrawRectangleRounded(filled, roundness, CornerSegments, color));
            else _draws.Add(() => RL.DrawRectangleRec(filled, color));
        }
        // Tested apart from the fill and drawn round the whole box, so an empty or half-filled bar
        // keeps its full frame.
        if (image.outlineWidth > 0 && image.outlineColor.A > 0)
        {
            float w = image.outlineWidth * e.UnitScale;
            var inner = new Rectangle(rect.X + w / 2, rect.Y + w / 2, rect.Width - w, rect.Height - w);
            var oc = image.outlineColor.Times(tint).ToRaylib(e.Alpha);
            if (roundness > 0) _draws.Add(() => RL.DrawRectangleRoundedLinesEx(inner, roundness, CornerSegments, w, oc));
            else _draws.Add(() => RL.DrawRectangleLinesEx(rect, w, oc));
        }
    }

    private void AddText(TextLabel label, UIElement e, float height, PColor tint, Fonts fonts)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var box = e.ScreenBox;
        float px = label.fontSize * e.UnitScale;
        if (px < 1f) return;
        var font = fonts.Get(label.fontWeight, px);
        float spacing = label.letterSpacing * e.UnitScale;
        // Measured with the same font, size and spacing as the drawing below, so that lines break
        // where the drawn text would overrun the box.
        var lines = TextLayout.Wrap(label.text, box.Width, s => RL.MeasureTextEx(font, s, px, spacing).X, label.wrap);
        float lineHeight = px * label.lineSpacing;
        // The last line adds its glyph height, not a full line step: three lines of 20 px at
        // spacing 1.5 take 30 × 2 + 20 = 80.
        float blockHeight = lineHeight * (lines.Count - 1) + px;
        var rect = ToRect(box, height);
        // The alignment's number is row × 3 + column, so 5 means row 1, column 2: middle right.
        int column = (int)label.alignment % 3, row = (int)label.alignment / 3;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) / 2,
            _ => rect.Y + rect.Height - blockHeight,
        };
        var color = label.color.Times(tint).ToRaylib(e.Alpha);
        for (int i = 0; i < lines.Count; i++)
        {
            string line = lines[i];
            float w = RL.MeasureTextEx(font, line, px, spacing).X;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.X + rect.Width - w,
            };
            // Whole pixels keep the bilinear-filtered glyphs from blurring.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            _draws.Add(() => RL.DrawTextEx(font, line, at, px, spacing, color));
        }
    }

    /// <summary>The shipped faces, each rasterised once at the size it is drawn at.</summary>
    internal sealed class Fonts(string folder) : IDisposable
    {
        private readonly Dictionary<(FontWeight, int), RFont> _fonts = new();

        public RFont Get(FontWeight weight, float pixels)
        {
            // Rounded up so that nearby sizes share one atlas: 15.2 and 15.9 both use the 16 px
            // one, drawn slightly reduced.
            int size = (int)MathF.Ceiling(pixels);
            if (_fonts.TryGetValue((weight, size), out var f)) return f;
            f = RL.LoadFontEx(Path.Combine(folder, FontCache.FileOf(weight)), size, null, 0);
            RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
            _fonts[(weight, size)] = f;
            return f;
        }

        public void Dispose()
        {
            foreach (var f in _fonts.Values) RL.UnloadFont(f);
            _fonts.Clear();
        }
    }
}
