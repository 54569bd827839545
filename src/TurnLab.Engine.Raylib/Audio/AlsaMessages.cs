using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TurnLab.Engine.Raylib.Audio;

/// <summary>
/// Keeps the Linux sound library's own error printing off the console. Looking for a sound
/// device on a machine without one makes it print dozens of lines to standard error; the game
/// says the one thing a player needs ("No sound device could be opened") itself, and only the
/// count of the library's messages goes to the log file.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int count;
    private static bool installed;

    /// <summary>How many messages the sound library reported since <see cref="Quiet"/>.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Routes the sound library's messages to a counter, where that library is present; elsewhere does nothing.</summary>
    public static void Quiet()
    {
        if (installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        // The library stays loaded for the process: the handler is kept by it until exit.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&OnMessage);
        installed = true;
    }

    // The library's handler is variadic; the caller cleans up its arguments, so a handler that
    // reads only the fixed ones is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(nint file, int line, nint function, int error, nint format) => Interlocked.Increment(ref count);
}
