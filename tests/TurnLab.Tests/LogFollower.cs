using System.Text;

namespace TurnLab.Tests;

/// <summary>
/// Reads the program's log file as it grows, so a drill acts within a millisecond or two of a line
/// the program writes: its kill moments come from the program's own signals, not from the clock.
/// </summary>
internal sealed class LogFollower(string path) : IDisposable
{
    private readonly StringBuilder pending = new();
    private FileStream? stream;
    private StreamReader? reader;

    /// <summary>Waits for a new line holding <paramref name="text"/>; false when <paramref name="givesUp"/> or the limit came first.</summary>
    public bool WaitFor(string text, Func<bool> givesUp, TimeSpan limit)
    {
        var found = false;
        _ = Poll.Until(
            () =>
            {
                found = NewLines().Any(l => l.Contains(text, StringComparison.Ordinal));
                if (!found && givesUp())
                {
                    found = NewLines().Any(l => l.Contains(text, StringComparison.Ordinal));
                    return true;
                }

                return found;
            },
            limit,
            TimeSpan.FromMilliseconds(1));
        return found;
    }

    public void Dispose()
    {
        reader?.Dispose();
        stream?.Dispose();
    }

    private List<string> NewLines()
    {
        var lines = new List<string>();
        if (reader is null)
        {
            if (!File.Exists(path))
            {
                return lines;
            }

            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            reader = new StreamReader(stream);

            // Only what comes after the follower starts: earlier launches' lines are not news.
            stream.Seek(0, SeekOrigin.End);
        }

        pending.Append(reader.ReadToEnd());
        var text = pending.ToString();
        var end = text.LastIndexOf('\n');
        if (end < 0)
        {
            return lines;
        }

        lines.AddRange(text[..end].Split('\n'));
        pending.Remove(0, end + 1);
        return lines;
    }
}
