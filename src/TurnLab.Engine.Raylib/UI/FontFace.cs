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
    private readonly bool[] noted = new bool[Sizes.Length];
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

        var slot = SlotOf(pixelSize);
        if (atlases[slot] is null)
        {
            Install(slot, FontAtlas.Load(path!, Sizes[slot]));
        }

        return atlases[slot] ?? builtIn;
    }

    /// <summary>Notes that a label asks for <paramref name="pixelSize"/>, for <see cref="BuildNoted"/>.</summary>
    public void Note(float pixelSize)
    {
        if (HasFile && SlotOf(pixelSize) is var slot && atlases[slot] is null)
        {
            noted[slot] = true;
        }
    }

    /// <summary>
    /// Builds the noted sizes of <paramref name="faces"/> that are not built yet: their glyphs are
    /// rasterised side by side on worker threads, the largest on this one, and each atlas is then
    /// loaded into the graphics library here, on the thread that draws.
    /// </summary>
    public static void BuildNoted(params FontFace[] faces)
    {
        var jobs = new List<(FontFace Face, int Slot)>();
        foreach (var face in faces)
        {
            for (var slot = 0; slot < Sizes.Length; slot++)
            {
                if (face.noted[slot] && face.HasFile && face.atlases[slot] is null && !jobs.Contains((face, slot)))
                {
                    jobs.Add((face, slot));
                }

                face.noted[slot] = false;
            }
        }

        if (jobs.Count == 0)
        {
            return;
        }

        jobs.Sort((a, b) => b.Slot.CompareTo(a.Slot));
        var others = jobs.Skip(1).Select(job => Task.Run(() => FontAtlas.Rasterise(job.Face.path!, Sizes[job.Slot]))).ToList();
        var first = jobs[0];
        first.Face.Install(first.Slot, FontAtlas.Rasterise(first.Face.path!, Sizes[first.Slot])?.Upload());
        for (var i = 0; i < others.Count; i++)
        {
            var (face, slot) = jobs[i + 1];
            face.Install(slot, others[i].GetAwaiter().GetResult()?.Upload());
        }
    }

    private static int SlotOf(float pixelSize)
    {
        var slot = 0;
        while (slot < Sizes.Length - 1 && Sizes[slot] < pixelSize)
        {
            slot++;
        }

        return slot;
    }

    /// <summary>Takes the atlas built for <paramref name="slot"/>; none means the file cannot be read, and the face falls back to the built-in font for good.</summary>
    private void Install(int slot, FontAtlas? atlas)
    {
        if (failed)
        {
            atlas?.Dispose();
            return;
        }

        atlases[slot] = atlas;
        if (atlas is null)
        {
            failed = true;
            Log.Warning($"The font file {path} could not be read; labels use the built-in bitmap font");
        }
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
