using Raylib_cs;
using TurnLab.Engine.Logging;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>Sprite pictures loaded into textures the first time they are drawn; a picture that cannot be loaded is reported once and drawn as its plain shape.</summary>
internal sealed class SpriteCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public bool TryGet(Sprite sprite, out Texture2D texture)
    {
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

        textures.Clear();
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
        var texture = file is null ? default : Rl.LoadTexture(file);
        if (texture.Id == 0)
        {
            Log.Warning($"The sprite picture \"{path}\" could not be loaded; its image is drawn as a plain shape");
            return null;
        }

        Rl.GenTextureMipmaps(ref texture);
        Rl.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }
}
