/*
 * Checks that the static Log writes to the log of the run that is active, and that a
 * CapturingLogSink keeps only the lines written before it is disposed.
 */
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Tests;

public class LogTests
{
    [Fact]
    public void CapturingSinkSeesLinesUntilDisposed()
    {
        using var run = new RunServices();
        var sink = new CapturingLogSink(run);
        Log.Warning("first");
        sink.Dispose();
        Log.Warning("second");

        Assert.Equal([new LogEntry(LogLevel.Warning, "first")], sink.Entries);
    }

    [Fact]
    public void LinesGoToTheActiveRunsLogOnly()
    {
        var log = new DebugLog();
        using var captured = new CapturingLogSink(log);
        using (new RunServices(log: log))
        {
            Log.Info("during the run");
        }

        // The run has ended, so this line must not reach its log, nor may the next run's line
        // below.
        Log.Info("after the run");
        using var next = new RunServices();
        Log.Info("during the next run");

        Assert.Equal([new LogEntry(LogLevel.Information, "during the run")], captured.Entries);
    }
}
