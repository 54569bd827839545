namespace TurnLab.Engine.Logging;

/// <summary>Receives every line written to <see cref="Log"/>.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
