using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>
/// A font file rasterised on demand at a range of sizes; a label takes the smallest size that is
/// at least as large as it is drawn, so glyphs are only ever scaled down a little and stay crisp.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private static readonly int[] Sizes = [12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 64, 80, 96, 128, 160, 192];

    private readonly string? path;
    private readonly FontAtlas?[] atlases = new FontAtlas?[Sizes.Length];
    private readonly FontAtlas builtIn;
    private bool failed;

    public FontFace(string? path, FontAtlas builtIn)
    {
        this.path = path;
        this.builtIn = builtIn;
    }

    /// <summary>Whether the face has a font file of its own (else it draws with the built-in font).</summary>
    public bool HasFile => path is not null && !failed;

    public FontAtlas Get(float pixelSize)
    {
        if (!HasFile)
        {
            return builtIn;
        }

        var slot = 0;
        while (slot < Sizes.Length - 1 && Sizes[slot] < pixelSize)
        {
            slot++;
        }

        if (atlases[slot] is { } atlas)
        {
            return atlas;
        }

        atlases[slot] = FontAtlas.Load(path!, Sizes[slot]);
        if (atlases[slot] is null)
        {
            failed = true;
            Log.Warning($"The font file {path} could not be read; labels use the built-in bitmap font");
            return builtIn;
        }

        return atlases[slot]!;
    }

    public void Dispose()
    {
        foreach (var atlas in atlases)
        {
            atlas?.Dispose();
        }

        Array.Clear(atlases);
    }
}
