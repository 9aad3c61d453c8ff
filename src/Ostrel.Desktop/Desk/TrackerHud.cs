using System.Numerics;
using Ostrel.Platform.Tracker;
using Ostrel.Platform.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ostrel.Desktop.Desk;

/// <summary>Draws the tracker's HUD over the screen's picture: a dark panel at the top left with its lines, each
/// print's line in its status's colour.</summary>
internal sealed class TrackerHud
{
    private readonly FontCache _fonts;

    public TrackerHud(FontCache fonts) => _fonts = fonts;

    public static Raylib_cs.Color ColorOf(TrackableStatus? status) => status switch
    {
        TrackableStatus.TRACKED => new(110, 230, 120, 255),
        TrackableStatus.DETECTED => new(120, 200, 255, 255),
        TrackableStatus.EXTENDED_TRACKED => new(240, 200, 90, 255),
        TrackableStatus.LIMITED => new(255, 140, 70, 255),
        TrackableStatus.NO_POSE => new(170, 170, 175, 255),
        _ => new(240, 240, 240, 255),
    };

    /// <summary>Draws into <paramref name="screen"/>, whose width sets the text's size.</summary>
    public void Draw(RenderTexture2D screen, IReadOnlyList<HudLine> lines)
    {
        float width = screen.Texture.Width;
        float px = MathF.Max(14f, MathF.Round(width / 46f));
        var font = _fonts.Get(FontWeight.Regular, px);
        float pad = px * 0.6f, lineH = px * 1.25f;
        float panelW = 0;
        foreach (var l in lines) panelW = MathF.Max(panelW, RL.MeasureTextEx(font, l.Text, px, 0).X);
        panelW = MathF.Min(width - 2 * pad, panelW + 2 * pad);
        float panelH = lines.Count * lineH + 2 * pad;

        RL.BeginTextureMode(screen);
        FrameRenderer.BeginOpaqueBlending();
        // Screen textures are drawn flipped: draw as the screen reads, top down.
        RL.DrawRectangle((int)pad, (int)pad, (int)panelW, (int)panelH, new Raylib_cs.Color(0, 0, 0, 170));
        for (int i = 0; i < lines.Count; i++)
            RL.DrawTextEx(font, lines[i].Text, new Vector2(2 * pad, 2 * pad + i * lineH), px, 0, ColorOf(lines[i].Status));
        RL.EndBlendMode();
        RL.EndTextureMode();
    }
}
