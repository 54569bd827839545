namespace TurnLab.Engine.Logging;

/// <summary>Writes log lines to standard error, so that standard output stays free for results.</summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel = LogLevel.Information) : ILogSink
{
    public void Write(LogEntry entry)
    {
        if (entry.Level < minimumLevel)
        {
            return;
        }

        try
        {
            Console.Error.WriteLine(entry.ToString());
        }
        catch (IOException)
        {
            // A closed terminal or pipe: the log line has nowhere to go, and the game goes on.
        }
    }
}
