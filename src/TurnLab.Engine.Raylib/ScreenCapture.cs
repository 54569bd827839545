using Raylib_cs;

namespace TurnLab.Engine.Raylib;

/// <summary>The pixels of one drawn frame, top row first, four bytes (red, green, blue, alpha) each.</summary>
internal sealed unsafe class ScreenCapture
{
    internal ScreenCapture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The frame drawn so far; call it before the frame is shown, while the picture is still in the back buffer.</summary>
    public static ScreenCapture Take()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            return new ScreenCapture(image.Width, image.Height, rgba);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        var at = ((y * Width) + x) * 4;
        return (Rgba[at], Rgba[at + 1], Rgba[at + 2]);
    }

    /// <summary>The picture as a PNG file's bytes.</summary>
    public byte[] EncodePng()
    {
        fixed (byte* pixels = Rgba)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Image
            {
                Data = pixels,
                Width = Width,
                Height = Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var png = Rl.ExportImageToMemory(image, (sbyte*)fileType, &size);
            if (png is null || size <= 0)
            {
                throw new InvalidOperationException("The picture could not be encoded as PNG.");
            }

            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Rl.MemFree(png);
            }
        }
    }
}
