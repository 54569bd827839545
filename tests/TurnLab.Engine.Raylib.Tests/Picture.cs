/*
 * Gives tests one way to look at pixels, whether they come from a PNG or a window capture. Both
 * factories end in a managed array of four bytes per pixel, row by row, which the indexer reads
 * and the area count goes through; the static helpers then judge single pixels.
 */
using Raylib_cs;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>A drawn picture to check pixels in: read back from a PNG file or taken from the window.</summary>
internal sealed unsafe class Picture
{
    private readonly byte[] rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static Picture Of(ScreenCapture capture) => new(capture.Width, capture.Height, capture.Rgba);

    public static Picture FromPng(string path)
    {
        var image = Rl.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        try
        {
            // The file may hold another pixel format; the byte count below and the indexer rely on
            // four bytes per pixel.
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Copied into managed memory because the native pixels are freed in the finally block.
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new Picture(image.Width, image.Height, bytes);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // In a picture 320 wide, pixel (10, 2) starts at byte (2 * 320 + 10) * 4 = 2600.
            // Alpha, the fourth byte, is left out.
            var at = ((y * Width) + x) * 4;
            return (rgba[at], rgba[at + 1], rgba[at + 2]);
        }
    }

    public (int R, int G, int B) At(System.Numerics.Vector2 point) => this[(int)point.X, (int)point.Y];

    /// <summary>How many pixels inside <paramref name="area"/> match.</summary>
    public int Count(Rect area, Func<(int R, int G, int B), bool> match)
    {
        var count = 0;
        // The area is clipped to the picture, and its bottom and right edges are exclusive after
        // truncation: 10.7 to 12.9 covers 10 and 11. An area wholly outside counts zero.
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(Height, (int)area.Bottom); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(Width, (int)area.Right); x++)
            {
                if (match(this[x, y]))
                {
                    count++;
                }
            }
        }

        return count;
    }

    public static bool Near((int R, int G, int B) pixel, Color expected, int tolerance = 12)
    {
        var (r, g, b, _) = expected.ToBytes();
        // The tolerance applies to each channel separately, not to their sum.
        return Math.Abs(pixel.R - r) <= tolerance && Math.Abs(pixel.G - g) <= tolerance && Math.Abs(pixel.B - b) <= tolerance;
    }

    public static int Brightness((int R, int G, int B) pixel) => pixel.R + pixel.G + pixel.B;
}
