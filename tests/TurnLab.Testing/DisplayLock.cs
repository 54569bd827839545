using System.Diagnostics;

namespace TurnLab.Testing;

/// <summary>
/// Lets one test at a time, across the test processes of a machine, send input to a window of an
/// X display or open the program's own window on it. `dotnet test` runs the test projects in
/// parallel on one virtual display, and a window that opens there takes the keyboard and covers
/// the others, so the input another test sends would reach the wrong window. An exclusive lock
/// on a file named after the display; disposing it lets the next test go.
/// </summary>
public sealed class DisplayLock : IDisposable
{
    private readonly FileStream file;

    private DisplayLock(FileStream file) => this.file = file;

    /// <summary>Waits for the display (at most <paramref name="limit"/>, three minutes when absent) and holds it.</summary>
    /// <exception cref="TimeoutException">Another test held the display for longer.</exception>
    public static DisplayLock Take(TimeSpan? limit = null)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var name = new string([.. display.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')]);
        var path = Path.Combine(Path.GetTempPath(), $"turnlab-display{name}.lock");
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new DisplayLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (waited.Elapsed < (limit ?? TimeSpan.FromMinutes(3)))
            {
                // Held by a test of another process; its run ends within seconds.
                Thread.Sleep(20);
            }
            catch (IOException e)
            {
                throw new TimeoutException($"The display {display} stayed in use by another test for {waited.Elapsed.TotalSeconds:F0} s", e);
            }
        }
    }

    public void Dispose() => file.Dispose();
}
