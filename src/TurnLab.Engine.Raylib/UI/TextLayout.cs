using System.Text;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>Breaks a label's text into lines: at line feeds, and at spaces where a line would grow wider than its box.</summary>
internal static class TextLayout
{
    /// <summary>
    /// Fills <paramref name="lines"/> with the lines of <paramref name="text"/>. With a
    /// <paramref name="maxWidth"/> above zero, a line ends at its last space before it grows
    /// wider; a word wider than the box on its own is cut where it overflows. The space a
    /// line is broken at belongs to no line.
    /// </summary>
    public static void BreakLines<TMetrics>(ReadOnlySpan<char> text, float maxWidth, in TMetrics metrics, List<TextLine> lines)
        where TMetrics : IGlyphMetrics
    {
        lines.Clear();
        var lineStart = 0;
        var width = 0f;
        var lastSpace = -1;
        var widthBeforeSpace = 0f;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                i++;
                lineStart = i;
                width = 0;
                lastSpace = -1;
                continue;
            }

            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            var advance = metrics.Advance(rune.Value);
            if (maxWidth > 0 && width + advance > maxWidth && i > lineStart)
            {
                if (rune.Value == ' ')
                {
                    // The line is full just before a space: the break eats the space.
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    i += used;
                    lineStart = i;
                    width = 0;
                    lastSpace = -1;
                    continue;
                }

                if (lastSpace >= lineStart)
                {
                    // A space at the very start of the line leaves no line behind.
                    if (lastSpace > lineStart)
                    {
                        lines.Add(new TextLine(lineStart, lastSpace - lineStart, widthBeforeSpace));
                    }

                    width -= widthBeforeSpace + metrics.Advance(' ');
                    lineStart = lastSpace + 1;
                    lastSpace = -1;
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }
            }

            if (rune.Value == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = width;
            }

            width += advance;
            i += used;
        }

        lines.Add(new TextLine(lineStart, text.Length - lineStart, width));
    }

    /// <summary>
    /// Whether <paramref name="lines"/> of <paramref name="text"/>, drawn with letters
    /// <paramref name="pixelSize"/> high and <paramref name="lineSpacing"/> apart, stand in a box
    /// <paramref name="boxHeight"/> high without a word cut in two.
    /// </summary>
    public static bool Fits(ReadOnlySpan<char> text, List<TextLine> lines, float pixelSize, float lineSpacing, float boxHeight)
    {
        var height = (pixelSize * lineSpacing * (lines.Count - 1)) + pixelSize;
        if (height > boxHeight + 0.5f)
        {
            return false;
        }

        // A line that ends neither at a space nor at a line feed was cut inside a word.
        for (var i = 0; i < lines.Count - 1; i++)
        {
            var end = lines[i].Start + lines[i].Length;
            if (end < text.Length && text[end] != ' ' && text[end] != '\n')
            {
                return false;
            }
        }

        return true;
    }
}
