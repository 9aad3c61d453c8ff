/*
 * Checks the sheet command, which lays a package's prints out on A4 pages at 300 dpi and writes
 * them as PNG files. Most tests write a small package named desk through SourceFolder, run the
 * command and measure the pixels of the decoded page or read the printed lines. The last test
 * skips the command and checks SheetLayout directly on the repository's own packages. Sizes are
 * given in metres and become pixels as metres / 0.0254 * 300.
 */
using System.Buffers.Binary;
using System.Globalization;
using Ostrel.Content.Build;
using Ostrel.Content.Sheets;
using Ostrel.Content.Tests.Build;
using StbImageSharp;

namespace Ostrel.Content.Tests.Commands;

public sealed class SheetCommandTests : IDisposable
{
    private readonly SourceFolder _src = new();

    public void Dispose() => _src.Dispose();

    /// <summary>A package of prints whose top half is red and bottom half blue, so that size and turn can be read off the page.</summary>
    private string Package(params (string Name, float W, float H)[] prints)
    {
        // The files go into the desk source, but the parent folder is returned, since --source
        // takes the folder of sources and --package picks desk from it.
        _src.File("desk", "bundle.json", """{ "kind": "package" }""");
        foreach (var (name, w, h) in prints)
            _src.File("desk", $"targets/{name}.target.json", string.Create(CultureInfo.InvariantCulture,
                $$"""{ "size": [{{w}}, {{h}}], "image": { "width": 64, "height": 40, "pattern": "stripes", "cells": 2, "colors": ["#FF0000", "#0000FF"] } }"""));
        return _src.Sources;
    }

    private static (int Code, string Out, string Err) Sheet(params string[] args) => ContentTool.Run(["sheet", .. args]);

    /// <summary>
    /// The index is that of a pixel's first byte in RGB data. White paper and black marks or text
    /// fail both colour tests, so just the print is measured.
    /// </summary>
    private static bool Red(byte[] px, int i) => px[i] > 200 && px[i + 1] < 60 && px[i + 2] < 60;
    private static bool Blue(byte[] px, int i) => px[i] < 60 && px[i + 1] < 60 && px[i + 2] > 200;

    /// <summary>
    /// For example, 0.085 m / 0.0254 * 300 = 1003.9, which rounds to 1004 pixels. The B5 print is
    /// 2953 pixels across on a page 2480 wide, so it has to be turned, and its expected width and
    /// height are swapped to 2079 by 2953.
    /// </summary>
    [Theory]
    [InlineData(0.0508f, 0.0254f, 600, 300, false)]   // two inches by one
    [InlineData(0.085f, 0.055f, 1004, 650, false)]    // a business card
    [InlineData(0.25f, 0.176f, 2079, 2953, true)]     // B5 across: fits only turned
    [InlineData(0.21f, 0.297f, 2480, 3508, false)]    // A4: the whole page
    public void Sheet_DrawsThePrintAtItsPhysicalSize_At300Dpi(float w, float h, int width, int height, bool turned)
    {
        string outFile = Path.Combine(_src.Out, "sheet.png");
        var (code, output, error) = Sheet("--package", "desk", "--source", Package(("print", w, h)), "--out", outFile);

        Assert.True(code == 0, error);
        Assert.Contains($"page 1 of 1: {outFile} (2480 x 3508 px, 300 dpi): print", output);
        byte[] png = File.ReadAllBytes(outFile);
        var page = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
        Assert.Equal((2480, 3508), (page.Width, page.Height));
        // 300 / 0.0254 = 11811.02, stored as a whole number of pixels per metre.
        Assert.Equal(11811u, PixelsPerMetre(png)); // 300 dpi, so that it prints at size

        // The box starts inside out, so the first coloured pixel sets all four edges.
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        // The sums need long: on the full A4 print about 4.3 million red pixels with a mean x near
        // 1240 add up to over 5 billion, past the range of int.
        long redX = 0, blueX = 0, reds = 0, blues = 0;
        for (int y = 0; y < page.Height; y++)
            for (int x = 0; x < page.Width; x++)
            {
                int i = (y * page.Width + x) * 3;
                bool red = Red(page.Data, i), blue = Blue(page.Data, i);
                if (!red && !blue) continue;
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                if (red) { redX += x; reds++; } else { blueX += x; blues++; }
            }
        // Both edges are inclusive, hence the + 1: columns 0 to 2479 make 2480.
        Assert.Equal((width, height), (x1 - x0 + 1, y1 - y0 + 1));
        // Upright the red half is on top; turned a quarter clockwise it is on the right.
        Assert.Equal(turned, redX / reds > blueX / blues);
    }

    [Fact]
    public void Sheet_MarksTheCornersOutsideThePrint_AndNamesItBelow()
    {
        string outFile = Path.Combine(_src.Out, "sheet.png");
        Assert.Equal(0, Sheet("--package", "desk", "--source", Package(("card", 0.085f, 0.055f)), "--out", outFile).Code);
        var page = ImageResult.FromMemory(File.ReadAllBytes(outFile), ColorComponents.RedGreenBlue);
        // The same layout is computed here to learn where the command put the card, so the test
        // holds no fixed coordinates.
        var p = Assert.Single(SheetLayout.For([("card", new(0.085f, 0.055f))]).Placements);
        int gap = SheetLayout.Pixels(SheetLayout.MarkGapMetres), length = SheetLayout.Pixels(SheetLayout.MarkLengthMetres);
        // Reads the green byte, which is 255 on white paper and 0 on a black mark.
        byte At(int x, int y) => page.Data[(y * page.Width + x) * 3 + 1];

        // Each entry is a corner of the print with the direction that leads away from it, -1 for
        // left or up and 1 for right or down.
        foreach (var (cx, cy, ox, oy) in new[] { (p.X, p.Y, -1, -1), (p.X + p.Width, p.Y, 1, -1), (p.X, p.Y + p.Height, -1, 1), (p.X + p.Width, p.Y + p.Height, 1, 1) })
        {
            // Half the length past the gap is the middle of the mark, clear of rounding at its
            // ends.
            Assert.Equal(0, At(cx, cy + oy * (gap + length / 2)));   // the mark along the vertical edge
            Assert.Equal(0, At(cx + ox * (gap + length / 2), cy));   // and along the horizontal one
            Assert.Equal(255, At(cx, cy + oy * gap / 2));            // with a gap to the print
        }
        // The caption is looked for below the lower corner marks, so neither they nor the print
        // count as ink.
        int captionTop = p.Y + p.Height + gap + length, captionBottom = captionTop + SheetLayout.Pixels(SheetLayout.CaptionMetres);
        int ink = 0;
        for (int y = captionTop; y < captionBottom; y++)
            for (int x = p.X; x < p.X + p.Width; x++)
                if (At(x, y) < 100) ink++;
        Assert.True(ink > 500, "no name under the print");
    }

    [Fact]
    public void Sheet_OfMorePrintsThanAPageHolds_WritesNumberedPages()
    {
        // At 1748 by 2480 pixels, a and b upright need 3496 across or 4960 down, more than the
        // page has. Under a there remain 1028 rows, enough for c with its 236, so c joins page 1
        // although b comes before it.
        string source = Package(("a", 0.148f, 0.21f), ("b", 0.148f, 0.21f), ("c", 0.03f, 0.02f)); // c fits under a, b does not
        string outFile = Path.Combine(_src.Out, "desk.png");

        var (code, output, error) = Sheet("--package", "desk", "--source", source, "--out", outFile);

        Assert.True(code == 0, error);
        string[] lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Equal(
        [
            $"page 1 of 2: {Path.Combine(_src.Out, "desk-1.png")} (2480 x 3508 px, 300 dpi): a, c",
            $"page 2 of 2: {Path.Combine(_src.Out, "desk-2.png")} (2480 x 3508 px, 300 dpi): b",
            "sheet of desk: 3 print(s) on 2 A4 page(s)",
        ], lines);
        Assert.True(File.Exists(Path.Combine(_src.Out, "desk-2.png")));
        // With several pages the number goes before the extension, and the name as asked for is
        // not written.
        Assert.False(File.Exists(outFile));
    }

    [Theory]
    [InlineData("--package harbour", 1, "no package named \"harbour\"")]
    [InlineData("--package desk --out sheet.pdf", 2, "--out must name a .png file")]
    [InlineData("--package desk", 2, "--out is required")]
    public void Sheet_RefusesWhatItCannotDo(string args, int exitCode, string message)
    {
        string source = Package(("card", 0.085f, 0.055f));
        var more = args.Split(' ').ToList();
        // An output path is added unless the case gives one or is about its absence. The harbour
        // case gets one, so that the unknown package is what fails; the last case expects "--out
        // is required" and goes without.
        if (!more.Contains("--out") && !message.Contains("--out")) more.AddRange(["--out", Path.Combine(_src.Out, "s.png")]);
        var (code, _, error) = Sheet([.. more, "--source", source]);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, error);
    }

    [Theory]
    [InlineData("city")]
    [InlineData("harbour")]
    [InlineData("garden")]
    public void RepositoryPackage_LaysOutEveryPrint_AtSize_WithoutOverlaps(string package)
    {
        var source = ContentBuilder.FindSources([SourceFolder.RepositoryContent()]).Single(s => s.Name == package);
        var layout = SheetLayout.For(source.Targets.Select(t => (t.Name, t.Size)));

        // Comparing the sorted names shows that no print was dropped or placed twice.
        Assert.Equal(source.Targets.Select(t => t.Name).Order(), layout.Placements.Select(p => p.Name).Order());
        // The distance the corner marks reach outward from a print.
        int aside = SheetLayout.Pixels(SheetLayout.MarkGapMetres + SheetLayout.MarkLengthMetres);
        foreach (var p in layout.Placements)
        {
            var (w, h) = (SheetLayout.Pixels(p.Size.X), SheetLayout.Pixels(p.Size.Y));
            Assert.Equal(p.Turned ? (h, w) : (w, h), (p.Width, p.Height));
            // The page limit applies to the print without its marks, since an A4 print fills the
            // page and leaves them no room.
            Assert.True(p.X >= 0 && p.Y >= 0 && p.X + p.Width <= SheetLayout.PageWidth && p.Y + p.Height <= SheetLayout.PageHeight, $"{p.Name} leaves the page");
            // Both rectangles are widened by the marks' reach, and they overlap when they do so on
            // both axes. Two prints on a page must therefore be at least twice that reach apart on
            // one axis.
            foreach (var q in layout.Placements.Where(q => q != p && q.Page == p.Page))
                Assert.False(p.X - aside < q.X + q.Width + aside && q.X - aside < p.X + p.Width + aside
                    && p.Y - aside < q.Y + q.Height + aside && q.Y - aside < p.Y + p.Height + aside, $"{p.Name} and {q.Name} overlap with their marks");
        }
    }

    /// <summary>The pixels per metre of the PNG's pHYs chunk (both axes must agree), or 0 without one.</summary>
    private static uint PixelsPerMetre(byte[] png)
    {
        // Chunks start after the 8-byte PNG signature. Each has a 4-byte big-endian length, a
        // 4-byte type, its data and a 4-byte checksum.
        for (int at = 8; at + 8 <= png.Length;)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "pHYs")
            {
                uint x = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8)), y = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 12));
                Assert.Equal(x, y);
                // The unit byte follows the two densities; 1 means per metre.
                Assert.Equal(1, png[at + 16]);
                return x;
            }
            // The length covers the data alone, so 12 more bytes skip the length, type and
            // checksum.
            at += 12 + length;
        }
        return 0;
    }
}
