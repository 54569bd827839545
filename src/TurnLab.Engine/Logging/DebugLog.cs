namespace TurnLab.Engine.Logging;

/// <summary>
/// A run's debug log: every line goes to each of its sinks (console, file, test capture). Game
/// code writes through <see cref="Log"/>, which reaches the active run's log.
/// </summary>
public sealed class DebugLog
{
    private readonly Lock gate = new();
    private ILogSink[] sinks;

    public DebugLog(params IEnumerable<ILogSink> sinks)
    {
        this.sinks = [.. sinks];
    }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var current = Volatile.Read(ref sinks);
        if (current.Length == 0)
        {
            return;
        }

        var entry = new LogEntry(level, message);
        foreach (var sink in current)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                // A debug log never changes what the game does: a sink that cannot write loses the line.
            }
        }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }
}
