/*
 * Covers a desk description as JSON and as a generated layout. Documents are parsed into a model
 * holding a surface and its prints, written out and read back, or refused with a
 * DeskFormatException whose message says what is wrong. The layout test builds a desk from names
 * and sizes alone and checks its geometry pair by pair. Positions are print centres measured from
 * the middle of the desk.
 */
using System.Numerics;

namespace Ostrel.Desk.Tests;

public sealed class DeskDocumentTests
{
    [Fact]
    public void Document_ReadsPrintsWithSizePlaceAndTurn()
    {
        var desk = DeskDocument.Parse("""
            { "surface": [1.6, 0.9],
              "prints": [ { "name": "harbour", "size": [0.21, 0.297], "position": [0.1, -0.2], "rotation": 15 },
                          { "name": "card", "size": [0.085, 0.055], "position": [-0.4, 0.1] } ] }
            """);

        Assert.Equal(new Vector2(1.6f, 0.9f), desk.Surface);
        Assert.Equal(new DeskPrint("harbour", new Vector2(0.21f, 0.297f), new Vector2(0.1f, -0.2f), 15f), desk.Find("harbour"));
        // The card has no "rotation" in the document, so the value must fall back to 0.
        Assert.Equal(0f, desk.Find("card")!.Rotation);
    }

    [Fact]
    public void WrittenDesk_ReadsBackTheSame()
    {
        var desk = new DeskModel(new Vector2(2f, 1f), [new("a", new Vector2(0.2f, 0.3f), new Vector2(0.5f, -0.25f), -20f)]);

        var back = DeskDocument.Parse(DeskDocument.ToJson(desk));

        Assert.Equal(desk.Surface, back.Surface);
        // Prints are compared element by element, so order counts as well as content.
        Assert.Equal(desk.Prints, back.Prints);
    }

    [Fact]
    public void DocumentWithoutSurface_GetsOneThatHoldsItsPrints()
    {
        var desk = DeskDocument.Parse("""{ "prints": [ { "name": "far", "size": [0.2, 0.2], "position": [1.0, 0.0] } ] }""");

        // The print's centre is at 1.0 and its half width is 0.1, so it reaches x = 1.1. The
        // surface is centred on the origin, so half its width must be at least that.
        Assert.True(desk.Surface.X / 2 >= 1.1f, $"{desk.Surface}");
    }

    /// <summary>
    /// Each row breaks one rule and is matched on part of the message, so rewording a message means
    /// changing it here too. The duplicate row puts its two prints 2 apart with sizes of 1, so they
    /// are refused for the shared name and not for overlapping.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be an object")]
    [InlineData("""{ "prints": 3 }""", "\"prints\" must be a list")]
    [InlineData("""{ "prints": [ { "size": [1, 1], "position": [0, 0] } ] }""", "\"name\" must be a plain text")]
    [InlineData("""{ "prints": [ { "name": "a", "position": [0, 0] } ] }""", "print \"a\": \"size\" is missing")]
    [InlineData("""{ "prints": [ { "name": "a", "size": [0, 1], "position": [0, 0] } ] }""", "two positive numbers")]
    [InlineData("""{ "prints": [ { "name": "a", "size": [1], "position": [0, 0] } ] }""", "print \"a\": \"size\" must be two numbers")]
    [InlineData("""{ "prints": [ { "name": "a", "size": [1, 1], "position": ["0", 0] } ] }""", "\"position\" must be two numbers")]
    [InlineData("""{ "prints": [ { "name": "a", "size": [1, 1], "position": [0, 0], "rotation": "x" } ] }""", "\"rotation\" must be a number")]
    [InlineData("""{ "prints": [ { "name": "a", "size": [1, 1], "position": [0, 0] }, { "name": "a", "size": [1, 1], "position": [2, 0] } ] }""", "listed twice")]
    [InlineData("""{ "surface": [-1, 1], "prints": [] }""", "\"surface\" must be two positive numbers")]
    public void BrokenDocument_IsRefusedWithTheReason(string json, string why)
    {
        var e = Assert.Throws<DeskFormatException>(() => DeskDocument.Parse(json));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void MissingFile_IsRefusedNamingIt()
    {
        // Loading reports a missing file as a DeskFormatException too, so a caller has one
        // exception type to handle for both a bad path and bad content.
        var e = Assert.Throws<DeskFormatException>(() => DeskDocument.Load("/nonexistent/desk.json"));
        Assert.Contains("/nonexistent/desk.json: no such file", e.Message);
    }

    [Fact]
    public void DefaultLayout_Of24Prints_LiesInRowsWithoutOverlap_OnTheDesk()
    {
        // Widths cycle through 0.10 to 0.14 in steps of five while rows hold six, so a column
        // mixes widths and spacing that suits one size only would show up as an overlap.
        var sizes = Enumerable.Range(0, 24).Select(i => ($"p{i}", new Vector2(0.1f + 0.01f * (i % 5), 0.15f))).ToList();

        var desk = DeskModel.Layout(sizes, columns: 6);

        Assert.Equal(sizes.Select(s => s.Item1), desk.Prints.Select(p => p.Name));
        Assert.Equal(sizes.Select(s => s.Item2), desk.Prints.Select(p => p.Size));
        for (int i = 0; i < 24; i++)
        {
            var a = desk.Prints[i];
            // Distance of the centre from the origin plus half the size is the print's outermost
            // edge; it must lie strictly inside half the surface on both axes.
            Assert.True(MathF.Abs(a.Position.X) + a.Size.X / 2 < desk.Surface.X / 2 && MathF.Abs(a.Position.Y) + a.Size.Y / 2 < desk.Surface.Y / 2);
            for (int j = i + 1; j < 24; j++)
            {
                var b = desk.Prints[j];
                // Two unturned rectangles are apart if, on at least one axis, their centres are no
                // closer than the sum of their half sizes. Widths 0.10 and 0.14 need 0.12 between
                // centres; touching edges pass. Rotation is not considered.
                bool apart = MathF.Abs(a.Position.X - b.Position.X) >= (a.Size.X + b.Size.X) / 2
                    || MathF.Abs(a.Position.Y - b.Position.Y) >= (a.Size.Y + b.Size.Y) / 2;
                Assert.True(apart, $"{a.Name} overlaps {b.Name}");
            }
        }
        Assert.Equal(0f, desk.Prints.Average(p => p.Position.X), 1e-4f);
        // Larger Y is further away, so the first of the four rows must have a larger Y than the
        // last.
        Assert.True(desk.Prints[0].Position.Y > desk.Prints[23].Position.Y, "the first row lies furthest");
    }
}
