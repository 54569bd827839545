/*
 * Runs the program to its end under different conditions and compares what it writes to standard
 * error with the few lines expected there. The cases cover a quiet run, an unreachable research
 * service, a research port already taken, a missing display and a windowed run on a private
 * display. Where games are played without a window, the JSON summary on standard output shows that
 * a warning had more than one chance to repeat.
 */
using System.Text.Json;

namespace TurnLab.Tests;

/// <summary>
/// What the built program says on the console in ordinary runs: the one line with the data
/// address, then only warnings a user can act on, each once, however many games are played.
/// </summary>
[Collection(nameof(ConsoleOutputTests))]
public sealed class ConsoleOutputTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-console-").FullName;

    /// <summary>
    /// The first value picks the arguments; the rest are the beginnings of the expected lines, in
    /// order. Only beginnings are given because the port and the temporary folder differ from run
    /// to run.
    /// </summary>
    [Theory]
    [InlineData("a run that ends in the title", "Research dashboard: http://127.0.0.1:")]
    [InlineData("games with the research service down", "Research data: http://127.0.0.1:9/sessions; data folder ", "[Warning] The research data service at http://127.0.0.1:9/sessions cannot take records")]
    public void TheConsoleHoldsTheDataLineAndEachWarningOnce(string run, params string[] expected)
    {
        // Full sloppiness makes games end quickly, so that 6000 frames hold the two or more game
        // overs checked below.
        string[] args = run switch
        {
            "a run that ends in the title" => ["--headless", "--frames", "600", $"--DataFolder={folder}"],
            "games with the research service down" => ["--headless", "--autoplay", "--sloppiness", "1", "--frames", "6000", $"--DataFolder={folder}", "--Endpoints:ResearchData=http://127.0.0.1:9/sessions"],
            _ => throw new ArgumentOutOfRangeException(nameof(run)),
        };

        var (exit, program) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(120), args);
        using (program)
        {
            Assert.Equal(0, exit);
            // Zip stops at the shorter sequence, so without this count an extra or missing line
            // would go unnoticed.
            Assert.Equal(expected.Length, program.ErrorLines.Length);
            Assert.All(expected.Zip(program.ErrorLines), pair => Assert.StartsWith(pair.First, pair.Second, StringComparison.Ordinal));

            // The warning is said once although every game over tries the dead address again.
            using var summary = JsonDocument.Parse(program.Output);
            if (expected.Length > 1)
            {
                Assert.True(summary.RootElement.GetProperty("gameOvers").GetInt32() >= 2);
            }
        }
    }

    [Fact]
    public void AResearchPortInUseIsOneLineNamingThePortAndWhereTheRecordsAreKept()
    {
        // Port 0 lets the system pick a free port, whose number is known only after Start. The
        // listener stays open until the method ends, so the program finds the port taken.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var (exit, program) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(120), "--headless", "--frames", "300", $"--DataFolder={folder}", $"--Research:Port={port}");
        using (program)
        {
            // A taken port is no fatal error: the run still ends with 0, unlike the missing
            // display below, which ends with 2.
            Assert.Equal(0, exit);
            var line = Assert.Single(program.ErrorLines);
            Assert.Contains($"could not start on port {port}", line, StringComparison.Ordinal);
            Assert.Contains($"records are kept in {Path.Combine(folder, "store.db")}", line, StringComparison.Ordinal);
            Assert.DoesNotContain("Microsoft.", line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("replay", "--record", "1")]
    [InlineData("timing")]
    public void ACommandThatNeedsAWindowSaysInOneLineThatThereIsNoDisplay(params string[] command)
    {
        var (exit, program) = ProgramProcess.RunToEndWithout("DISPLAY", TimeSpan.FromSeconds(60), [.. command, $"--DataFolder={folder}"]);
        using (program)
        {
            Assert.Equal(2, exit);
            var line = Assert.Single(program.ErrorLines);
            Assert.Contains("No display to open the window on", line, StringComparison.Ordinal);
            // The match ignores case and looks inside words, so even a mention of turnlab.log
            // fails: the one line has to be enough by itself.
            Assert.DoesNotContain("log", line, StringComparison.OrdinalIgnoreCase);
        }
    }

    [WindowFact]
    public void TheGraphicsLibrarysOwnWarningsGoToTheLogFileNotTheConsole()
    {
        using var display = PrivateDisplay.Start();
        var (exit, program) = ProgramProcess.RunToEndOn(display, TimeSpan.FromSeconds(120), "--scene", "Game", "--autoplay", "--frames", "120", $"--DataFolder={folder}", "--Endpoints:ResearchData=http://127.0.0.1:9/sessions");
        using (program)
        {
            Assert.Equal(0, exit);

            // The library prints "INFO: ...", "WARNING: ..." on its own; the game's lines are "[Warning] ...".
            Assert.DoesNotContain(program.ErrorLines, l => l.StartsWith("INFO:", StringComparison.Ordinal) || l.StartsWith("WARNING:", StringComparison.Ordinal));
            // An empty console would pass the check above, so this line shows that the program's
            // error output was really captured.
            Assert.Contains(program.ErrorLines, l => l.StartsWith("Research data: http://127.0.0.1:9/sessions", StringComparison.Ordinal));
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
