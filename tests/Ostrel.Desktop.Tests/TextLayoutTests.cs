/*
 * Checks how TextLayout.Wrap splits text into lines, with a fixed character width so that each
 * expected break can be found by counting.
 */
namespace Ostrel.Desktop.Tests;

public class TextLayoutTests
{
    // Every character is 10 pixels wide.
    private static float Measure(string s) => s.Length * 10;

    /// <summary>
    /// A line may fill the width exactly: "two words" is 9 characters, 90 pixels, and stays whole
    /// at width 90. With wrap off the width is ignored.
    /// </summary>
    [Theory]
    [InlineData("short", 100, true, "short")]
    [InlineData("two words here", 90, true, "two words|here")]
    [InlineData("one two three four", 100, true, "one two|three four")]
    [InlineData("unbreakableword", 50, true, "unbre|akabl|eword")]
    [InlineData("a\nb c", 100, true, "a|b c")]
    [InlineData("too long for the box", 50, false, "too long for the box")]
    [InlineData("", 50, true, "")]
    public void Wrap_BreaksAtSpacesAndInsideWordsOnlyWhenTheyCannotFit(string text, float width, bool wrap, string lines)
    {
        Assert.Equal(lines, string.Join("|", TextLayout.Wrap(text, width, Measure, wrap)));
    }
}
