using System.Numerics;
using System.Text;
using TurnLab.Engine.Logging;
using TurnLab.Engine.UI;
using RlRectangle = Raylib_cs.Rectangle;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>
/// Draws labels with a TrueType font found on the machine: wrapped to their box, aligned, bold
/// (its own face, or the regular one drawn twice), with an optional outline.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private const float LineSpacing = 1.15f;

    /// <summary>How much smaller than its size a label that does not fit may be drawn, and the step towards it.</summary>
    private const float MinimumShrink = 0.5f;

    private const float ShrinkStep = 0.92f;

    private static readonly Vector2[] OutlineDirections =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    private readonly FontAtlas builtIn;
    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly List<TextLine> lines = [];

    public TextRenderer(string? regularFile, string? boldFile)
    {
        builtIn = FontAtlas.BuiltIn();
        regular = new FontFace(regularFile, builtIn);
        bold = new FontFace(boldFile, builtIn);
        RegularFile = regularFile;
        BoldFile = boldFile;
    }

    public string? RegularFile { get; }

    public string? BoldFile { get; }

    /// <summary>A renderer with the fonts of this machine; says in the log which it uses.</summary>
    public static TextRenderer WithMachineFonts()
    {
        var (regularFile, boldFile) = FontLocator.Find();
        if (regularFile is null)
        {
            Log.Warning("No TrueType font was found on this machine; labels use the built-in bitmap font");
        }
        else
        {
            Log.Info($"Labels use the font {regularFile}, bold {boldFile ?? "drawn from it twice"}");
        }

        return new TextRenderer(regularFile, regularFile is null ? null : boldFile);
    }

    /// <summary>Draws <paramref name="label"/>'s text inside <paramref name="box"/> (pixels) with letters <paramref name="pixelSize"/> high.</summary>
    public void Draw(Label label, in Rect box, float pixelSize, RlColor color, RlColor? outline)
    {
        var text = label.Text.AsSpan();
        if (text.IsEmpty || pixelSize < 1f || color.A == 0)
        {
            return;
        }

        var fakeBold = label.Bold && !bold.HasFile;
        var face = label.Bold && bold.HasFile ? bold : regular;
        FontAtlas atlas;
        float boldShift;
        var smallest = pixelSize * MinimumShrink;
        while (true)
        {
            atlas = face.Get(pixelSize);
            boldShift = fakeBold ? MathF.Max(1f, MathF.Round(pixelSize / 24f)) : 0f;
            TextLayout.BreakLines(text, box.Width > pixelSize ? box.Width - boldShift : 0, new ScaledMetrics(atlas, pixelSize / atlas.BaseSize), lines);

            // A text too long for its box (a longer language, a narrow window) is drawn a
            // little smaller until it stands in the box with its words whole.
            if (!label.ShrinkToFit || pixelSize * ShrinkStep < smallest || TextLayout.Fits(text, lines, pixelSize, LineSpacing, box.Height))
            {
                break;
            }

            pixelSize *= ShrinkStep;
        }

        var metrics = new ScaledMetrics(atlas, pixelSize / atlas.BaseSize);

        var lineHeight = pixelSize * LineSpacing;
        var height = (lineHeight * (lines.Count - 1)) + pixelSize;
        var y = Vertical(label.Alignment) switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - height) / 2),
            _ => box.Bottom - height,
        };

        var thickness = MathF.Max(1f, MathF.Round(pixelSize / 16f));
        var margin = TightGlyphs ? 1 : int.MaxValue;
        foreach (var line in lines)
        {
            var width = line.Width + boldShift;
            var x = Horizontal(label.Alignment) switch
            {
                0 => box.X,
                1 => box.X + ((box.Width - width) / 2),
                _ => box.Right - width,
            };
            var pen = new Vector2(MathF.Round(x), MathF.Round(y));
            var characters = text.Slice(line.Start, line.Length);
            if (outline is { A: > 0 } edge)
            {
                foreach (var direction in OutlineDirections)
                {
                    DrawRun(characters, atlas, metrics.Scale, pen + (direction * thickness), edge, boldShift, margin);
                }
            }

            DrawRun(characters, atlas, metrics.Scale, pen, color, boldShift, margin);
            y += lineHeight;
        }
    }

    /// <summary>Notes the font size <paramref name="label"/> would be drawn with, for <see cref="BuildNoted"/>.</summary>
    public void Note(Label label, float pixelSize)
    {
        if (label.Text.Length > 0 && pixelSize >= 1f)
        {
            (label.Bold && bold.HasFile ? bold : regular).Note(pixelSize);
        }
    }

    /// <summary>Builds every noted font size not built yet, side by side.</summary>
    public void BuildNoted() => FontFace.BuildNoted(regular, bold);

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
        builtIn.Dispose();
    }

    private static int Horizontal(TextAnchor anchor) => (int)anchor % 3;

    private static int Vertical(TextAnchor anchor) => (int)anchor / 3;

    /// <summary>Counting overdraw: each glyph's whole quad is drawn as a filled rectangle, its transparent texels too (they cost the rasteriser all the same).</summary>
    internal static bool CountQuads { get; set; }

    /// <summary>
    /// Draw each glyph with one texel of the atlas's padding around it instead of all of it (on
    /// unless a test compares pictures without it). The padding keeps the neighbours in the atlas
    /// out of the smoothing filter, which reaches one texel, so the rest of it is transparent and
    /// changes no pixel; an outlined label draws every glyph nine times, and at a large size that
    /// transparent frame is a good part of the raster work of the whole interface.
    /// </summary>
    public bool TightGlyphs { get; set; } = true;

    /// <summary>One line of glyphs from <paramref name="pen"/>; faux bold draws each glyph a second time a little to the right.</summary>
    /// <param name="margin">The most texels of the atlas's padding drawn around each glyph.</param>
    private static unsafe void DrawRun(ReadOnlySpan<char> characters, FontAtlas atlas, float scale, Vector2 pen, RlColor color, float boldShift, int margin)
    {
        var font = atlas.Font;
        var padding = font.GlyphPadding;
        var x = pen.X;
        var i = 0;
        while (i < characters.Length)
        {
            Rune.DecodeFromUtf16(characters[i..], out var rune, out var used);
            i += used;
            var glyph = atlas.GlyphIndex(rune.Value);
            if (rune.Value != ' ')
            {
                var rec = font.Recs[glyph];
                var info = font.Glyphs[glyph];
                // The glyph is placed as with all its padding; only the part drawn is smaller.
                var edge = Math.Min(padding, margin);
                var cut = (padding - edge) * scale;
                var source = new RlRectangle(rec.X - edge, rec.Y - edge, rec.Width + (2 * edge), rec.Height + (2 * edge));
                var target = new RlRectangle(
                    MathF.Round(x + ((info.OffsetX - padding) * scale)) + cut,
                    MathF.Round(pen.Y + ((info.OffsetY - padding) * scale)) + cut,
                    source.Width * scale,
                    source.Height * scale);
                Glyph(font.Texture, source, target, color);
                if (boldShift > 0)
                {
                    target.X += boldShift;
                    Glyph(font.Texture, source, target, color);
                }
            }

            x += MathF.Round(atlas.Advance(glyph) * scale);
        }
    }

    private static void Glyph(Raylib_cs.Texture2D texture, RlRectangle source, RlRectangle target, RlColor color)
    {
        if (CountQuads)
        {
            Rl.DrawRectangleRec(target, color);
        }
        else
        {
            Rl.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, color);
        }
    }

    /// <summary>Glyph advances of an atlas at the size a label is drawn.</summary>
    private readonly struct ScaledMetrics(FontAtlas atlas, float scale) : IGlyphMetrics
    {
        public float Scale => scale;

        // Whole pixels, so that glyphs placed on pixel boundaries keep even gaps.
        public float Advance(int codepoint) => MathF.Round(atlas.Advance(atlas.GlyphIndex(codepoint)) * scale);
    }
}
