using System.Runtime.InteropServices;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// Clears the colour, depth and stencil buffers at the start of a frame in one call. The
/// library's own clear leaves the stencil out, and on the usual packed 24-bit depth and 8-bit
/// stencil buffer that makes the driver keep every pixel's stencil byte: software GL then reads
/// and masks the whole depth buffer instead of filling it, about a quarter of its raster work
/// in a frame of the game. Nothing draws with the stencil, so clearing it too changes no pixel.
/// Where the GL library cannot be found, the library's clear is used.
/// </summary>
internal static unsafe class FrameClear
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x0100;
    private const uint StencilBufferBit = 0x0400;

    private static readonly delegate* unmanaged<uint, void> GlClear = FindGlClear();

    /// <summary>Clears the whole drawing area to <paramref name="color"/>, the depth to far and the stencil to zero.</summary>
    public static void Clear(RlColor color)
    {
        if (GlClear is null)
        {
            Rl.ClearBackground(color);
            return;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlClear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    private static delegate* unmanaged<uint, void> FindGlClear()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glClear", out var clear))
        {
            return (delegate* unmanaged<uint, void>)clear;
        }

        Log.Warning($"The GL library \"{library}\" was not found; frames are cleared without the stencil buffer, which is slower in software GL");
        return null;
    }
}
