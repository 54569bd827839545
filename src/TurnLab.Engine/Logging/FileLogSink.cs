namespace TurnLab.Engine.Logging;

/// <summary>Appends log lines with a UTC time stamp to a text file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogEntry entry)
    {
        lock (gate)
        {
            writer.WriteLine($"{DateTime.UtcNow:O} {entry}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer.Dispose();
        }
    }
}
