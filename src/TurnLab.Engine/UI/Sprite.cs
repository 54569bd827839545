namespace TurnLab.Engine.UI;

/// <summary>
/// A picture that images can show: a PNG file, or pixels made in code. The drawing backend turns
/// it into a texture when it is first drawn.
/// </summary>
public sealed class Sprite : IAsset
{
    public Sprite(string path)
    {
        Path = path;
    }

    private Sprite(string name, int width, int height, byte[] rgba)
    {
        Path = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    /// <summary>The file's path, or the name of a picture made in code.</summary>
    public string Path { get; }

    /// <summary>Rows of red, green, blue and alpha bytes from the top left, for a picture made in code; none for a file.</summary>
    public byte[]? Pixels { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A picture of <paramref name="width"/> × <paramref name="height"/> pixels whose colour at (x, y) (origin top left, y down) is <paramref name="paint"/>(x, y).</summary>
    public static Sprite Paint(string name, int width, int height, Func<int, int, Color> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = paint(x, y).ToBytes();
                var at = ((y * width) + x) * 4;
                rgba[at] = r;
                rgba[at + 1] = g;
                rgba[at + 2] = b;
                rgba[at + 3] = a;
            }
        }

        return new Sprite(name, width, height, rgba);
    }
}
