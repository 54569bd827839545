/*
 * Has the bot play and store games through DesktopRun, then runs ReplayCommand on the same
 * temporary folder and checks its exit code and its comparison with the stored record. The private
 * Run appends the folder and picks the command by launch.Replay. A stored game must replay to
 * identical values with exit code 0; an unknown id must give 2, a logged error and no output.
 */
using TurnLab.Engine.Logging;

namespace TurnLab.Tests;

/// <summary>The replay command on what the program itself stored: a sloppy bot's games, each played again from the research database.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-replay-").FullName;

    [Fact]
    public async Task EveryStoredGameOfTheBotIsReplayedToTheSameRecord()
    {
        Assert.Equal(0, await Run("--headless", "--autoplay", "--frames", "3000", "--sloppiness", "0.5", "--seed", "5"));

        var replayed = 0;
        // The new database numbers its records from 1, so ids 1 to 3 exist only if the 3000 frames
        // ended at least three games.
        for (var id = 1; id <= 3; id++)
        {
            var output = new StringWriter();
            var code = await Run(output, "replay", "--record", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--headless");
            var text = output.ToString();
            // True with a message instead of Equal, so that a failure shows what the replay
            // printed.
            Assert.True(code == 0, $"record {id}: {text}");
            Assert.Contains("DistancesOnTurnArray: identical", text, StringComparison.Ordinal);
            Assert.Contains("TotalGameScore: identical", text, StringComparison.Ordinal);
            Assert.Contains("TurningPoints: identical", text, StringComparison.Ordinal);
            replayed++;
        }

        Assert.Equal(3, replayed);
    }

    [Fact]
    public async Task ARecordThatIsNotStoredIsAClearErrorAndNoReplay()
    {
        // This run creates the database first, so the later error is about the missing record and
        // not a missing file.
        Assert.Equal(0, await Run("--headless", "--autoplay", "--frames", "600", "--seed", "5"));
        var log = new DebugLog();
        using var captured = new CapturingLogSink(log);
        var output = new StringWriter();
        var launch = LaunchOptions.Parse(["replay", "--record", "999", "--headless", $"--DataFolder={folder}"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });

        Assert.Equal(2, await ReplayCommand.RunAsync(launch, settings, log, output));
        Assert.True(captured.Contains(LogLevel.Error, "No record with id 999"));
        Assert.Equal("", output.ToString());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private Task<int> Run(params string[] args) => Run(new StringWriter(), args);

    private async Task<int> Run(TextWriter output, params string[] args)
    {
        var launch = LaunchOptions.Parse([.. args, $"--DataFolder={folder}"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        var log = new DebugLog();
        return launch.Replay
            ? await ReplayCommand.RunAsync(launch, settings, log, output)
            : await DesktopRun.RunAsync(launch, settings, log, output);
    }
}
