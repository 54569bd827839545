/*
 * Starts the program as a separate process with unusable arguments or an unusable data folder, and
 * checks its exit code, standard error and standard output. Each theory row carries a case name
 * that the test turns into arguments, after putting on disk what the folder cases need. A second
 * test runs the turn-times command several times to show that its output depends on the seed.
 */
namespace TurnLab.Tests;

/// <summary>The built program given what a new user might type: one clear line on standard error and exit 2, never a stack trace.</summary>
[Collection(nameof(BadInputTests))]
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each row, so a row starts with an empty folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-badinput-").FullName;

    [Theory]
    [InlineData("data folder is a file", "is a file, not a folder")]
    [InlineData("data folder under a file", "cannot be created")]
    [InlineData("data folder in /proc", "cannot be created")]
    [InlineData("data folder in /sys", "cannot be created")]
    [InlineData("data folder held by another copy", "Another copy of TurnLab is using the data folder")]
    [InlineData("data folder held by another copy, in a window", "Another copy of TurnLab is using the data folder")]
    [InlineData("screenshot without a file name", "--screenshot needs the name of the PNG file")]
    [InlineData("screenshot followed by an option", "--screenshot needs the name of the PNG file")]
    [InlineData("frames not a number", "--frames needs a whole number above 0, not \"ten\"")]
    [InlineData("seed not a number", "--seed needs a whole number, not \"x\"")]
    [InlineData("seed without a value", "--seed needs a value")]
    [InlineData("sloppiness out of range", "--sloppiness needs a number from 0 to 1, not \"3\"")]
    [InlineData("unknown option", "Unknown argument \"--bogus\"")]
    [InlineData("unknown scene", "No scene named \"Nowhere\"")]
    [InlineData("unknown scene, in a window", "No scene named \"Nowhere\"")]
    public void BadInputEndsWithOneLineAndExitTwo(string input, string expected)
    {
        // Used by the first two cases: one passes this file as the data folder itself, the other
        // asks for a folder beneath it, which a regular file cannot hold.
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(folder, "data");
        // The lock must be held before the program starts and until it has ended, so it lives as
        // long as the method. Other cases get null, which using accepts. A new case gets the lock
        // only if its name starts with this text.
        using var heldByAnother = input.StartsWith("data folder held by another copy", StringComparison.Ordinal) ? HoldLock(data) : null;
        // The names must match the rows letter for letter; a row without an arm throws here,
        // before a process is started.
        string[] args = input switch
        {
            "data folder is a file" => ["--headless", "--frames", "1", $"--DataFolder={file}"],
            "data folder under a file" => ["--headless", "--frames", "1", $"--DataFolder={file}/sub"],
            "data folder in /proc" => ["--headless", "--frames", "1", "--DataFolder=/proc/turnlab-test"],
            "data folder in /sys" => ["--headless", "--frames", "1", "--DataFolder=/sys/turnlab-test"],
            "data folder held by another copy" => ["--headless", "--frames", "1", $"--DataFolder={data}"],
            // A window run opens its window while the store opens; a run that ends before it shows must still end.
            "data folder held by another copy, in a window" => ["--frames", "1", $"--DataFolder={data}"],
            "screenshot without a file name" => ["--screenshot"],
            "screenshot followed by an option" => ["--screenshot", "--frames", "3"],
            "frames not a number" => ["--headless", "--frames", "ten"],
            "seed not a number" => ["turn-times", "--seed", "x"],
            "seed without a value" => ["turn-times", "--seed"],
            "sloppiness out of range" => ["--headless", "--autoplay", "--sloppiness", "3"],
            "unknown option" => ["--bogus"],
            "unknown scene" => ["--headless", "--frames", "1", "--scene", "Nowhere", $"--DataFolder={data}"],
            "unknown scene, in a window" => ["--frames", "1", "--scene", "Nowhere", $"--DataFolder={data}"],
            _ => throw new ArgumentOutOfRangeException(nameof(input)),
        };

        var (exit, run) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(60), args);
        using (run)
        {
            Assert.Equal(2, exit);
            // Single fails on no line as well as on several, so a stack trace printed under the
            // right message fails the test.
            var line = Assert.Single(run.ErrorLines);
            Assert.Contains(expected, line, StringComparison.Ordinal);
            Assert.Equal("", run.Output);
        }
    }

    [Fact]
    public void TurnTimesWithASeedPrintTheSameHundredTimesAgainAndAnotherSeedOthers()
    {
        string[] Print(int seed)
        {
            var (exit, run) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(60), "turn-times", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using (run)
            {
                Assert.Equal(0, exit);
                Assert.Empty(run.ErrorLines);
                // Dropping empty entries removes the piece after the last newline; otherwise a
                // hundred printed lines would count as 101.
                return run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            }
        }

        var first = Print(7);

        Assert.Equal(100, first.Length);
        Assert.All(first, line => Assert.True(double.TryParse(line, System.Globalization.CultureInfo.InvariantCulture, out _), line));
        // This call starts another process, so equal lines, compared in order and as text, cannot
        // come from state kept in memory.
        Assert.Equal(first, Print(7));
        Assert.NotEqual(first, Print(8));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The lock another copy of the program would hold: an exclusive lock on the folder's lock file.
    private static FileStream HoldLock(string data)
    {
        // OpenOrCreate makes the file but not its folder, so the folder comes first.
        // FileShare.None then refuses a second open until the caller disposes the stream.
        Directory.CreateDirectory(data);
        return new FileStream(Path.Combine(data, DataFolder.LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }
}
