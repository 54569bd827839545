namespace TurnLab.Engine.Logging;

/// <summary>
/// The debug log of the active run (<see cref="RunServices.Log"/>): lines go to its sinks and are
/// never shown to the player. With no run active, lines are dropped.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message) => RunServices.Current?.Log.Write(level, message);
}
