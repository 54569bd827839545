namespace TurnLab.Tests;

/// <summary>The program's own timing self-test, run as a user runs it.</summary>
public sealed class TimingCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-timing-").FullName;

    [WindowFact]
    public void TheSelfTestSendsRealPressesAndReportsHowWellTheirTimesWereMeasured()
    {
        if (!XTestInput.Available)
        {
            return;
        }

        // The presses go to the window with the focus: on a display of its own, no other test's
        // window can take it.
        using var display = PrivateDisplay.Start();
        var (exit, program) = ProgramProcess.RunToEndOn(display, TimeSpan.FromSeconds(120), "timing", "--fps", "60", "--seconds", "1", $"--DataFolder={folder}");
        using (program)
        {
            Assert.True(exit == 0, string.Join('\n', program.ErrorLines));
            var lines = program.Output.Split('\n');
            Assert.Contains(lines, l => l.StartsWith("Press times: the X server's own stamps", StringComparison.Ordinal));

            // 15 presses a second sent at the one rate asked for: none lost, none counted twice, every one inside its interval.
            var row = Assert.Single(lines, l => l.TrimStart().StartsWith("60 fps ", StringComparison.Ordinal));
            Assert.True(System.Text.RegularExpressions.Regex.IsMatch(row, @"\s15\s+0\.0 %\s.*\s100\.0 %\s"), program.Output);
            Assert.False(lines.Any(l => l.Contains("outside the time of any press sent", StringComparison.Ordinal)), program.Output);
            Assert.Contains(lines, l => l.StartsWith("What this cannot know:", StringComparison.Ordinal));
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
