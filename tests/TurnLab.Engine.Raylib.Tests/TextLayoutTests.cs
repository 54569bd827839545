using TurnLab.Engine.Raylib.UI;

namespace TurnLab.Engine.Raylib.Tests;

public class TextLayoutTests
{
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

        TextLayout.BreakLines("ab😀cd", 30, new FixedWidth(), lines);

        Assert.Equal(["ab😀", "cd"], lines.Select(l => "ab😀cd".Substring(l.Start, l.Length)));
    }

    /// <summary>Every character ten pixels wide.</summary>
    private readonly struct FixedWidth : IGlyphMetrics
    {
        public float Advance(int codepoint) => 10f;
    }
}
