namespace TurnLab.Engine.Logging;

/// <summary>
/// The debug log: lines go to every registered sink (console, file, test capture) and are never
/// shown to the player.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static ILogSink[] sinks = [];

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        foreach (var sink in Volatile.Read(ref sinks))
        {
            sink.Write(entry);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }
}
