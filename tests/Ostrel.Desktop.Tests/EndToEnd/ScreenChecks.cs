using System.Numerics;

namespace Ostrel.Desktop.Tests.EndToEnd;

/// <summary>What the scenarios look for on their screenshots.</summary>
public static class ScreenChecks
{
    /// <summary>How far a drawn colour may stray in a channel (edges are blends and do not count).</summary>
    private const int Tolerance = 12;

    /// <summary>The poster's outline on the screen with the phone held over it.</summary>
    public static PrintOnScreen PosterFromAbove =>
        PrintOnScreen.Of(SampleInstall.PosterOnTheDesk, SampleInstall.OverPoster, SampleInstall.ScreenWidth, SampleInstall.ScreenHeight);

    /// <summary>
    /// The experience stands on the print: its colour covers a good part of the screen, and every pixel of it lies
    /// inside the print's outline (a couple of pixels' margin for the tracker's smoothing).
    /// </summary>
    public static void StandsOnThePoster(Screenshot shot, (int R, int G, int B) colour, string what, int atLeast = 3000)
    {
        var pixels = shot.PixelsOf(colour, Tolerance);
        var poster = PosterFromAbove;
        var outside = pixels.Where(p => !poster.Contains(p, margin: 3)).ToList();
        Assert.True(pixels.Count >= atLeast, $"{shot.Path}: {pixels.Count} pixels of {what}; expected {atLeast} or more on the print at {poster}");
        Assert.True(outside.Count <= pixels.Count / 100,
            $"{shot.Path}: {outside.Count} of {pixels.Count} pixels of {what} lie outside the print at {poster}, e.g. {Describe(outside)}");
    }

    /// <summary>No more than a few stray pixels of the colour anywhere (a highlight of another part may come near
    /// it), a tenth of what the experience's part shows.</summary>
    public static void NotShown(Screenshot shot, (int R, int G, int B) colour, string what)
    {
        var pixels = shot.PixelsOf(colour, Tolerance);
        Assert.True(pixels.Count <= 300, $"{shot.Path}: {pixels.Count} pixels of {what}, where none should show, e.g. {Describe(pixels)}");
    }

    /// <summary>A prompt's card stands in the middle of the screen; its box.</summary>
    public static PixelBox CardShown(Screenshot shot, string prompt)
    {
        var card = shot.Card();
        Assert.True(card is not null, $"{shot.Path}: no card of the {prompt} prompt");
        var box = card!.Value;
        var centre = new Vector2(shot.Width / 2f, shot.Height / 2f);
        Assert.True(box.Contains(centre) && Math.Abs((box.Left + box.Right) / 2f - centre.X) < shot.Width * 0.05f && box.Width >= shot.Width / 2,
            $"{shot.Path}: the {prompt} prompt's card at {box} does not stand in the middle of the screen");
        return box;
    }

    public static void NoCard(Screenshot shot, string screen)
    {
        var card = shot.Card();
        Assert.True(card is null, $"{shot.Path}: a card at {card} on the {screen}, where no prompt should be");
    }

    private static string Describe(IEnumerable<Vector2> pixels) => string.Join(" ", pixels.Take(5).Select(p => $"({p.X:0},{p.Y:0})"));
}
