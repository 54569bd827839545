namespace TurnLab.Engine.Logging;

/// <summary>
/// Appends log lines with a UTC time stamp to a text file. A line that cannot be written (a full
/// disk, a folder turned read-only) is dropped, with one warning on the other sinks, and never
/// fails the caller: the game goes on and the next line is tried again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock gate = new();
    private readonly StreamWriter writer;
    private readonly string path;
    private bool failing;

    /// <exception cref="IOException">The file cannot be opened for appending.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public FileLogSink(string path)
    {
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);

        // Unbuffered below the writer, so a line that failed is not written again behind later ones.
        writer = new StreamWriter(new FileStream(this.path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogEntry entry)
    {
        string? failure = null;
        lock (gate)
        {
            try
            {
                writer.WriteLine($"{DateTime.UtcNow:O} {entry}");
                failing = false;
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
            {
                if (!failing)
                {
                    failing = true;
                    failure = e.Message;
                }
            }
        }

        if (failure is not null)
        {
            // Told once per spell of failures; this sink drops the warning itself while it fails.
            Log.Warning($"The log file {path} cannot be written ({failure}); its lines are dropped until it can");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                writer.Dispose();
            }
            catch (IOException)
            {
                // What the file did not take is lost either way; closing must not fail the program's end.
            }
        }
    }
}
