using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Tests;

public class LogTests
{
    [Fact]
    public void CapturingSinkSeesLinesUntilDisposed()
    {
        var sink = new CapturingLogSink();
        Log.Warning("first");
        sink.Dispose();
        Log.Warning("second");

        Assert.Equal([new LogEntry(LogLevel.Warning, "first")], sink.Entries);
    }
}
