/*
 * Draws UI through immediate calls to the graphics library, so its methods must run while a frame
 * or render target is open. Draw walks the flattened elements of a canvas and sends each active
 * image or label to DrawImage or DrawText, in order, so later ones cover earlier ones. DrawToast
 * wraps and measures its text first, since the pill's size decides where ToastPlacement puts it.
 * Layout boxes have y pointing up and the library has it pointing down, so each box passes through
 * ToRect before drawing. The font and texture caches are handed in and not disposed here.
 */
using System.Numerics;
using Ostrel.Platform.Device;
using Ostrel.Platform.UI;
using Raylib_cs;
using PColor = Ostrel.Platform.Rendering.Color;
using PImage = Ostrel.Platform.UI.Image;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop;

/// <summary>Draws canvases (images, text, button states) and the current toast over the cameras' picture.</summary>
internal sealed class UIRenderer
{
    private const int CornerSegments = 12;

    private readonly FontCache _fonts;
    private readonly TextureCache _textures;

    public UIRenderer(FontCache fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Draws a canvas into the current target of that pixel size.</summary>
    public void Draw(Canvas canvas, Vector2 size)
    {
        foreach (var e in UILayout.Flatten(canvas, size))
        {
            // The button's tint colours the images and labels on the button's own object; child
            // elements look up their own.
            var tint = e.Object.GetComponent<Button>() is { } b ? b.CurrentTint : PColor.White;
            foreach (var c in e.Object.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is PImage image) DrawImage(image, e, size.Y, tint);
                else if (c is TextLabel label) DrawText(label, e, size.Y, tint);
            }
        }
    }

    /// <summary>Screen box (y up) to the library's rectangle (y down).</summary>
    private static Rectangle ToRect(UIBox box, float height) => new(box.X, height - box.Top, box.Width, box.Height);

    private void DrawImage(PImage image, UIElement e, float height, PColor tint)
    {
        var box = e.ScreenBox;
        if (box.Width <= 0 || box.Height <= 0) return;
        var color = image.color.Times(tint).ToRaylib(e.Alpha);
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        var rect = ToRect(box, height);
        // A partial fill keeps the left edge and shortens the width, so the image grows from left
        // to right.
        var filled = rect with { Width = rect.Width * fill };
        float radius = image.cornerRadius * e.UnitScale;
        // The library takes roundness as a share of half the shorter side. A radius of 10 on a 100
        // by 40 box gives 2 * 10 / 40 = 0.5, and from 20 up it stays at 1.
        float roundness = radius > 0 ? Math.Min(1f, 2 * radius / Math.Min(rect.Width, rect.Height)) : 0f;

        // When the cache returns null, the element falls through to the plain fill below.
        if (image.texture is { } t && _textures.Get(t) is { } gpu)
        {
            var dest = filled;
            if (image.preserveAspect && t.Height > 0 && rect.Height > 0)
            {
                // The wider shape decides which side is fitted. A 200 by 100 texture in a 100 by
                // 100 box has ta 2 and ra 1, so it keeps the full width, becomes 50 high and moves
                // down 25 to stay centred.
                float ta = (float)t.Width / t.Height, ra = rect.Width / rect.Height;
                dest = ta > ra
                    ? rect with { Height = rect.Width / ta, Y = rect.Y + (rect.Height - rect.Width / ta) / 2 }
                    : rect with { Width = rect.Height * ta, X = rect.X + (rect.Width - rect.Height * ta) / 2 };
                // The fitted rectangle was built from the full box, so the fill has to be applied
                // again.
                dest = dest with { Width = dest.Width * fill };
            }
            // Render textures are stored bottom row first.
            float srcH = t is Ostrel.Platform.Rendering.RenderTexture ? -gpu.Height : gpu.Height;
            // The source is cut by the same share as the destination, so a partial fill crops the
            // picture instead of squeezing it. A negative height makes the library flip the source
            // vertically.
            var src = new Rectangle(0, 0, gpu.Width * fill, srcH);
            RL.DrawTexturePro(gpu, src, dest, Vector2.Zero, 0, color);
        }
        else if (fill > 0 && color.A > 0)
        {
            if (roundness > 0) RL.DrawRectangleRounded(filled, roundness, CornerSegments, color);
            else RL.DrawRectangleRec(filled, color);
        }
        // The outline follows the full box, whatever the fill amount.
        if (image.outlineWidth > 0 && image.outlineColor.A > 0)
        {
            float w = image.outlineWidth * e.UnitScale;
            // Moved in by half the line width on each side: a width of 4 on a 100 wide box gives
            // 96, starting at 2. The square variant below takes the full box because it draws its
            // line inward.
            var inner = new Rectangle(rect.X + w / 2, rect.Y + w / 2, rect.Width - w, rect.Height - w);
            var oc = image.outlineColor.Times(tint).ToRaylib(e.Alpha);
            if (roundness > 0) RL.DrawRectangleRoundedLinesEx(inner, roundness, CornerSegments, w, oc);
            else RL.DrawRectangleLinesEx(rect, w, oc);
        }
    }

    private void DrawText(TextLabel label, UIElement e, float height, PColor tint)
    {
        if (string.IsNullOrEmpty(label.text)) return;
        var box = e.ScreenBox;
        float px = label.fontSize * e.UnitScale;
        if (px < 1f) return;
        var font = _fonts.Get(label.fontWeight, px);
        float spacing = label.letterSpacing * e.UnitScale;
        // Measured with the same font, size and spacing as the drawing below, so the line breaks
        // match what appears.
        var lines = TextLayout.Wrap(label.text, box.Width, s => RL.MeasureTextEx(font, s, px, spacing).X, label.wrap);
        float lineHeight = px * label.lineSpacing;
        // The last line counts only its font size, without line spacing. Three lines at 20 pixels
        // and spacing 1.5 give 30 * 2 + 20 = 80.
        float blockHeight = lineHeight * (lines.Count - 1) + px;
        var rect = ToRect(box, height);
        // The alignment value is read as a three by three grid, row by row: 5 gives column 2 and
        // row 1, which is right and middle.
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
            float w = RL.MeasureTextEx(font, lines[i], px, spacing).X;
            float x = column switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - w) / 2,
                _ => rect.X + rect.Width - w,
            };
            // Whole pixel positions keep the glyphs from blurring between pixels.
            RL.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), px, spacing, color);
        }
    }

    /// <summary>The toast's pill: opaque, dark, with a light edge, so it reads over light and dark screens alike.</summary>
    public static readonly PColor ToastPill = new(0.11f, 0.14f, 0.19f);
    public static readonly PColor ToastEdge = new(1f, 1f, 1f, 0.35f);
    public static readonly PColor ToastText = new(1f, 1f, 1f);

    /// <summary>The toast as a pill above the bottom controls of a screen of that size, clear of the controls.</summary>
    public void DrawToast(ToastView toast, Vector2 size, IReadOnlyList<UIBox> controls)
    {
        // Sizes follow the shorter side, so the toast's text is equally large in portrait and
        // landscape.
        float unit = Math.Min(size.X, size.Y);
        float px = unit * 0.036f;
        var font = _fonts.Get(FontWeight.Regular, px);
        var lines = TextLayout.Wrap(toast.Text, size.X * 0.7f, s => RL.MeasureTextEx(font, s, px, 0).X);
        // Wrap returns at least one line even for an empty text, so Max has something to work on.
        float textW = lines.Max(l => RL.MeasureTextEx(font, l, px, 0).X);
        float lineH = px * 1.25f;
        float padX = px * 1.1f, padY = px * 0.7f;
        // With px 40 and two lines, the height is 50 + 40 + 2 * 28 = 146.
        float w = textW + 2 * padX, h = lineH * (lines.Count - 1) + px + 2 * padY;
        var rect = ToRect(ToastPlacement.Place(size, new Vector2(w, h), controls), size.Y);
        var (pill, text) = ToastFade.Opacity(toast.Alpha);
        RL.DrawRectangleRounded(rect, 1f, CornerSegments, ToastPill.ToRaylib(pill));
        float edge = MathF.Max(1f, unit * 0.002f);
        var inner = new Rectangle(rect.X + edge / 2, rect.Y + edge / 2, rect.Width - edge, rect.Height - edge);
        RL.DrawRectangleRoundedLinesEx(inner, 1f, CornerSegments, edge, ToastEdge.ToRaylib(pill));
        // Up to a toast alpha of 0.5 only the pill shows. At 0.75 the pill is fully opaque and the
        // text is at 0.5.
        if (text <= 0) return;
        var color = ToastText.ToRaylib(text);
        for (int i = 0; i < lines.Count; i++)
        {
            float lw = RL.MeasureTextEx(font, lines[i], px, 0).X;
            // Centring on the screen also centres on the pill, because Place centres the pill
            // horizontally.
            RL.DrawTextEx(font, lines[i], new Vector2(MathF.Round((size.X - lw) / 2), MathF.Round(rect.Y + padY + i * lineH)), px, 0, color);
        }
    }
}
