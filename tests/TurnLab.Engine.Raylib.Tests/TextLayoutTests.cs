/*
 * Checks line breaking and box fitting without a window, by feeding TextLayout a metric in which
 * each glyph is ten pixels wide, so that widths can be worked out by hand. BreakLines fills a list
 * of start and length ranges into the text, and Fits then judges those ranges.
 */
using TurnLab.Engine.Raylib.UI;

namespace TurnLab.Engine.Raylib.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// A line may fill the width exactly: "Tap to" is 6 * 10 = 60 and stays whole at 60. Width 0
    /// turns wrapping off, spaces at a break belong to neither line, and a word wider than the line
    /// is cut, here after four letters.
    /// </summary>
    [Theory]
    [InlineData("", 100, new[] { "" })]
    [InlineData("Tap to turn", 0, new[] { "Tap to turn" })]
    [InlineData("Tap to turn", 110, new[] { "Tap to turn" })]
    [InlineData("Tap to turn", 60, new[] { "Tap to", "turn" })]
    [InlineData("Tap to turn", 40, new[] { "Tap", "to", "turn" })]
    [InlineData("Best\nscore", 1000, new[] { "Best", "score" })]
    [InlineData("Unbreakable", 40, new[] { "Unbr", "eaka", "ble" })]
    [InlineData("a  b", 10, new[] { "a", "b" })]
    [InlineData("ab c", 25, new[] { "ab", "c" })]
    public void LinesBreakAtLineFeedsAndAtSpacesBeforeTheyOverflow(string text, float maxWidth, string[] expected)
    {
        var lines = new List<TextLine>();

        TextLayout.BreakLines(text, maxWidth, new FixedWidth(), lines);

        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
    }

    [Fact]
    public void ACharacterOutsideTheBasicPlaneIsOneGlyph()
    {
        var lines = new List<TextLine>();

        // The emoji is two chars but one glyph, so the first line is 30 wide with a Length of 4;
        // counting chars would break it too early.
        TextLayout.BreakLines("ab😀cd", 30, new FixedWidth(), lines);

        Assert.Equal(["ab😀", "cd"], lines.Select(l => "ab😀cd".Substring(l.Start, l.Length)));
    }

    [Theory]
    [InlineData("Tap to turn", 110, 20, true)] // one line
    [InlineData("Tap to turn", 60, 45, true)] // two lines of letters 20 high: 20 * 1.15 + 20 = 43 pixels
    [InlineData("Tap to turn", 60, 40, false)] // the second line does not stand in the box
    [InlineData("Unbreakable", 40, 100, false)] // high enough, but the word is cut
    [InlineData("Best\nscore", 60, 45, true)]
    public void ATextFitsWhenItsLinesStandInTheBoxWithWordsWhole(string text, float maxWidth, float boxHeight, bool fits)
    {
        var lines = new List<TextLine>();
        TextLayout.BreakLines(text, maxWidth, new FixedWidth(), lines);

        // Takes the broken lines, the letter height, the line spacing and the box height.
        Assert.Equal(fits, TextLayout.Fits(text, lines, 20f, 1.15f, boxHeight));
    }

    /// <summary>Every character ten pixels wide.</summary>
    private readonly struct FixedWidth : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10f;
    }
}
