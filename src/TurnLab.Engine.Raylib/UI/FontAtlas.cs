using Raylib_cs;
using RlRectangle = Raylib_cs.Rectangle;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>
/// One font rasterised at one size into a texture, with a direct table from character to glyph
/// so that drawing a label neither searches nor allocates.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels left around each glyph in the atlas, as the library's own loader leaves, so that filtering never reaches a neighbour.</summary>
    private const int GlyphPadding = 4;

    private readonly int[] glyphOf;
    private readonly int fallbackGlyph;
    private readonly bool owned;

    private FontAtlas(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
        var highest = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            highest = Math.Max(highest, font.Glyphs[i].Value);
        }

        glyphOf = new int[highest + 1];
        Array.Fill(glyphOf, -1);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var codepoint = font.Glyphs[i].Value;
            if (codepoint >= 0 && glyphOf[codepoint] < 0)
            {
                glyphOf[codepoint] = i;
            }
        }

        fallbackGlyph = Find('?') is var q and >= 0 ? q : 0;
    }

    public Font Font { get; }

    /// <summary>The pixel size the glyphs were rasterised at.</summary>
    public float BaseSize => Font.BaseSize;

    /// <summary>The characters a label may need: Latin, Latin-1 and Latin Extended-A, Cyrillic, common punctuation and symbols.</summary>
    public static int[] Codepoints { get; } = MakeCodepoints();

    /// <summary>The font file at <paramref name="pixelSize"/>, or none when it cannot be read.</summary>
    public static FontAtlas? Load(string path, int pixelSize) => Rasterise(path, pixelSize)?.Upload();

    /// <summary>
    /// The glyphs of the font file at <paramref name="pixelSize"/>, rasterised and packed into one
    /// image: the part of building an atlas that needs no graphics context, so any thread may do
    /// it. None when the file cannot be read.
    /// </summary>
    public static Rasterised? Rasterise(string path, int pixelSize)
    {
        if (!FontFileCheck.IsWholeFont(path))
        {
            return null;
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* codepoints = Codepoints)
        {
            glyphs = Rl.LoadFontData(data, file.Length, pixelSize, codepoints, Codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        RlRectangle* recs = null;
        var image = Rl.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixelSize, GlyphPadding, 0);
        return new Rasterised(new Font
        {
            BaseSize = pixelSize,
            GlyphCount = Codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
        }, image);
    }

    /// <summary>The small bitmap font built into the window library.</summary>
    public static FontAtlas BuiltIn()
    {
        var font = Rl.GetFontDefault();
        Rl.SetTextureFilter(font.Texture, TextureFilter.Point);
        return new FontAtlas(font, owned: false);
    }

    /// <summary>The glyph drawn for <paramref name="codepoint"/>: its own, or a question mark.</summary>
    public int GlyphIndex(int codepoint) => Find(codepoint) is var i and >= 0 ? i : fallbackGlyph;

    /// <summary>How far the pen moves after the glyph, in atlas pixels.</summary>
    public float Advance(int glyph)
    {
        var advance = Font.Glyphs[glyph].AdvanceX;
        return advance != 0 ? advance : Font.Recs[glyph].Width;
    }

    public void Dispose()
    {
        if (owned)
        {
            Rl.UnloadFont(Font);
        }
    }

    /// <summary>
    /// A font's glyphs and their packed image, not yet a texture. The glyphs keep the images they
    /// were rasterised to (the library's own loader swaps them for copies cut from the atlas, for
    /// drawing into images, which this program never does); unloading the font frees them.
    /// </summary>
    internal sealed class Rasterised(Font font, Image image)
    {
        /// <summary>Loads the image as the atlas's texture: on the thread that draws, which owns the graphics context.</summary>
        public FontAtlas? Upload()
        {
            var loaded = font;
            loaded.Texture = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            if (loaded.Texture.Id == 0)
            {
                Rl.UnloadFont(loaded);
                return null;
            }

            Rl.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            return new FontAtlas(loaded, owned: true);
        }
    }

    private int Find(int codepoint) => codepoint >= 0 && codepoint < glyphOf.Length ? glyphOf[codepoint] : -1;

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x400, 0x45F);
        AddRange(list, 0x2010, 0x2027);
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715]);
        return [.. list];
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}
