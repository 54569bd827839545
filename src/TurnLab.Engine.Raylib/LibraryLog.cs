using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TurnLab.Engine.Logging;
using NativeText = Raylib_cs.Logging;

namespace TurnLab.Engine.Raylib;

/// <summary>
/// The graphics library's own messages, taken into the run's log instead of printed on the
/// console: its warnings (a font glyph larger than asked, a sound device missing, which the game
/// says itself) go to the log file, where a bug report finds them; only its errors reach the console.
/// </summary>
internal static unsafe class LibraryLog
{
    public static void Forward() => Rl.SetTraceLogCallback(&OnMessage);

    internal static LogLevel? LevelOf(TraceLogLevel level) => level switch
    {
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        TraceLogLevel.Warning => LogLevel.Information,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // An exception must not leave this frame: the library called it, and would abort.
        try
        {
            if (LevelOf((TraceLogLevel)level) is { } ours)
            {
                Log.Write(ours, "Graphics library: " + NativeText.GetLogMessage((nint)format, (nint)args));
            }
        }
        catch (Exception)
        {
            // Nowhere left to say it; the message is lost, the run goes on.
        }
    }
}
