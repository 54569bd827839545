namespace TurnLab.Engine.Logging;

/// <summary>Severity of a debug log line.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
