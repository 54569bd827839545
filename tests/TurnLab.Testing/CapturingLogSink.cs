using TurnLab.Engine;
using TurnLab.Engine.Logging;

namespace TurnLab.Testing;

/// <summary>Keeps every line of a run's log in memory, for tests. Dispose to stop capturing.</summary>
public sealed class CapturingLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly List<LogEntry> entries = [];
    private readonly DebugLog log;

    /// <summary>Captures the lines of <paramref name="log"/> from now on.</summary>
    public CapturingLogSink(DebugLog log)
    {
        this.log = log;
        log.AddSink(this);
    }

    /// <summary>Captures the lines of <paramref name="run"/>'s log from now on.</summary>
    public CapturingLogSink(RunServices run)
        : this(run.Log)
    {
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogLevel level) =>
        Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string text) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogEntry entry)
    {
        lock (gate)
        {
            entries.Add(entry);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public void Dispose() => log.RemoveSink(this);
}
