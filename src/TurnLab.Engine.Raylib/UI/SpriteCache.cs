/*
 * Hands out a GPU texture for a sprite and keeps it until Dispose. TryGet takes one of two routes:
 * a sprite that carries its own pixels goes through FromPixels and is remembered by the sprite
 * itself, while the others go through Resolve and Load and are remembered by path, so sprites
 * naming the same file share one texture. Both routes call raylib's texture functions, so the
 * window must be open from the first TryGet until Dispose.
 */
using Raylib_cs;
using TurnLab.Engine.Logging;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>Sprite pictures loaded into textures the first time they are drawn; a picture that cannot be loaded is reported once and drawn as its plain shape.</summary>
internal sealed class SpriteCache : IDisposable
{
    /// <summary>
    /// A stored null means the load was tried and failed; the key's presence stops another attempt,
    /// and another warning, on each frame.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<Sprite, Texture2D?> painted = [];

    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
        if (sprite.Pixels is not null)
        {
            if (!painted.TryGetValue(sprite, out var made))
            {
                made = FromPixels(sprite);
                painted[sprite] = made;
            }

            texture = made.GetValueOrDefault();
            return made.HasValue;
        }

        if (!textures.TryGetValue(sprite.Path, out var loaded))
        {
            loaded = Load(sprite.Path);
            textures[sprite.Path] = loaded;
        }

        texture = loaded.GetValueOrDefault();
        return loaded.HasValue;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture is { } t)
            {
                Rl.UnloadTexture(t);
            }
        }

        // Emptying the map keeps a second Dispose from unloading the same textures again.
        textures.Clear();
        foreach (var texture in painted.Values)
        {
            if (texture is { } t)
            {
                Rl.UnloadTexture(t);
            }
        }

        painted.Clear();
    }

    private static unsafe Texture2D? FromPixels(Sprite sprite)
    {
        var pixels = sprite.Pixels!;
        // Raylib reads four bytes per pixel through a bare pointer and cannot see the array's
        // length, so a mismatch must be caught here: 2 x 2 pixels need exactly 16 bytes.
        if (pixels.Length != sprite.Width * sprite.Height * 4)
        {
            Log.Warning($"The picture \"{sprite.Path}\" has {pixels.Length} bytes for {sprite.Width} x {sprite.Height} pixels; its image is drawn as a plain shape");
            return null;
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            // The texture copies the pixels, so they need to stay put only for this call.
            var image = new Raylib_cs.Image { Data = data, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Rl.LoadTextureFromImage(image);
        }

        if (texture.Id == 0)
        {
            return null;
        }

        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>A relative path is looked up beside the program first, then from the working folder.</summary>
    private static string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        if (Path.IsPathRooted(path))
        {
            return File.Exists(path) ? path : null;
        }

        var besideProgram = Path.Combine(AppContext.BaseDirectory, path);
        if (File.Exists(besideProgram))
        {
            return besideProgram;
        }

        return File.Exists(path) ? Path.GetFullPath(path) : null;
    }

    private static Texture2D? Load(string path)
    {
        var file = Resolve(path);
        // With no file the default texture has Id 0, the same Id raylib gives a failed load, so
        // one check covers both.
        var texture = file is null ? default : Rl.LoadTexture(file);
        if (texture.Id == 0)
        {
            Log.Warning($"The sprite picture \"{path}\" could not be loaded; its image is drawn as a plain shape");
            return null;
        }

        // Trilinear filtering blends between mipmap levels, so the levels are generated before the
        // filter is set.
        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
