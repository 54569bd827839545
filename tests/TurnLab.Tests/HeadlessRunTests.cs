/*
 * Runs the desktop program inside the test process with the bot playing, then checks what the run
 * left behind. Arguments go through LaunchOptions.Parse, its SettingArguments become
 * DesktopSettings, and DesktopRun.RunAsync plays the frames and writes a JSON summary to the
 * writer it is given. The tests hold that summary against separate evidence: the static game over
 * event, the records in research.db and the user data in the key-value store. Stores are opened
 * only after the run has been awaited, and are disposed of before the data folder is deleted.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using TurnLab.Game.Core;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.Tests;

/// <summary>The desktop program run headless with the bot, from an empty data folder, as a new user would start it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts from its own
    /// empty folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-headless-").FullName;

    [Fact]
    public async Task AutoplayRunStoresOneRecordPerGameOverWithTheScoreOfItsGame()
    {
        var scores = new List<int>();
        // The score is read while the event is being raised, so the list keeps the games in the
        // order they ended; the comparison with the stored records relies on that order.
        void OnGameOver(object sender) => scores.Add(((GameState)sender).TotalGameScore);
        // The event is static and would outlive this test, so the finally block below takes the
        // handler off even when the run throws.
        GameState.GameOverEvent += OnGameOver;
        var output = new StringWriter();
        int exit;
        try
        {
            var launch = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "30000", "--seed", "7", $"--DataFolder={folder}"]);
            var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
            exit = await DesktopRun.RunAsync(launch, settings, new TurnLab.Engine.Logging.DebugLog(), output);
        }
        finally
        {
            GameState.GameOverEvent -= OnGameOver;
        }

        Assert.Equal(0, exit);
        // Parse rejects anything after the first JSON value, so this also proves that the run
        // wrote nothing but the summary to its output.
        using var summary = JsonDocument.Parse(output.ToString());
        var root = summary.RootElement;
        Assert.Equal(30000, root.GetProperty("frames").GetInt32());
        Assert.Equal("Game", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var gameOvers = root.GetProperty("gameOvers").GetInt32();
        // A minimum keeps the comparisons below from passing on empty lists, and Max further down
        // throws when there are no scores.
        Assert.True(gameOvers >= 3, $"only {gameOvers} games ended");
        Assert.Equal(gameOvers, scores.Count);
        Assert.Equal(scores.Max(), root.GetProperty("bestScore").GetInt32());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("experiment").GetString()));
        Assert.Equal(gameOvers, root.GetProperty("researchRecords").GetInt64());

        var stored = new List<SessionRecordView>();
        // The inner block closes the database before the assertions below, so a failing one cannot
        // leave it open when Dispose deletes the folder.
        await using (var store = SqliteSessionStore.Open(Path.Combine(folder, "research.db"), NullLogger<SqliteSessionStore>.Instance))
        {
            await foreach (var session in store.ReadAllAsync())
            {
                var r = session.Record;
                stored.Add(new(r.GameoverCount, r.TotalGameScore, r.PassedTimePeriodsArray.Count, r.DistancesOnTurnArray.Count));
                // The bot's records are marked, so that no analysis takes them for a person's.
                Assert.EndsWith("+autoplay", r.ApplicationVersion, StringComparison.Ordinal);
            }
        }

        // Counts must run on from 1 in reading order: three games give 1, 2, 3. A missing, doubled
        // or misplaced record breaks the sequence.
        Assert.Equal(Enumerable.Range(1, gameOvers), stored.Select(r => r.GameoverCount));
        // Compared position by position, so each record must hold the score of its own game, not
        // just one that occurred.
        Assert.Equal(scores, stored.Select(r => r.TotalGameScore));
        // Distances lie between turns, so there is one time more than distances: 4 distances need
        // 5 times. Records without distances are not held to this.
        Assert.All(stored.Where(r => r.Distances > 0), r => Assert.Equal(r.Distances + 1, r.PassedTimes));
    }

    [Fact]
    public async Task A100000FrameAutoplayRunFromAnEmptyFolderGetsThroughTheTutorialAndPlaysAtLeastTwentyGames()
    {
        var output = new StringWriter();
        var launch = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "100000", "--seed", "3", $"--DataFolder={folder}"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        var exit = await DesktopRun.RunAsync(launch, settings, new TurnLab.Engine.Logging.DebugLog(), output);

        Assert.Equal(0, exit);
        using var summary = JsonDocument.Parse(output.ToString());
        var root = summary.RootElement;
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var gameOvers = root.GetProperty("gameOvers").GetInt32();
        Assert.True(gameOvers >= 20, $"only {gameOvers} games ended");
        // Reading the store back from disk shows that the tutorial flag was saved, not merely set
        // in memory during the run.
        using var store = TurnLab.Engine.Storage.KeyValueStore.OpenFolder(folder);
        // This matches raw JSON text, so it depends on the property being written without a space
        // after the colon.
        Assert.Contains("\"tutorialPassed\":true", store.GetString("UserProperty"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The seed fixes the shared draws: from a fresh data folder the same seed assigns the same
    /// experiment (a weighted draw among the bundled table's three). It does not fix the player:
    /// each fresh folder gets its own player id.
    /// </summary>
    [Fact]
    public async Task TwoRunsWithTheSameSeedDrawTheSameExperimentButNotTheSamePlayer()
    {
        var drawn = new List<string>();
        foreach (var seed in new[] { 1, 2, 3, 4 })
        {
            // Each call gets a folder of its own, so the second run cannot simply read back the
            // experiment the first one stored.
            var first = await FreshRunAsync(seed);
            var second = await FreshRunAsync(seed);
            Assert.Equal(first.Experiment, second.Experiment);
            Assert.NotEqual(first.UserId, second.UserId);
            drawn.Add(first.Experiment);
        }

        // The seed does take part: four seeds do not all land on one experiment.
        Assert.True(drawn.Distinct().Count() > 1, $"every seed drew {drawn[0]}");
    }

    /// <summary>
    /// Plays a short run and returns the experiment from its summary with the player id from its
    /// store. The Guid keeps two runs of one seed apart, and nesting the folder under the shared
    /// one lets Dispose remove it too. A non-zero exit fails here, before any output is parsed.
    /// </summary>
    private async Task<(string Experiment, string UserId)> FreshRunAsync(int seed)
    {
        var runFolder = Directory.CreateDirectory(Path.Combine(folder, $"seed{seed}-{Guid.NewGuid():N}")).FullName;
        var launch = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "600", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), $"--DataFolder={runFolder}"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        var output = new StringWriter();
        Assert.Equal(0, await DesktopRun.RunAsync(launch, settings, new TurnLab.Engine.Logging.DebugLog(), output));
        using var summary = JsonDocument.Parse(output.ToString());
        using var store = TurnLab.Engine.Storage.KeyValueStore.OpenFolder(runFolder);
        using var user = JsonDocument.Parse(store.GetString("UserProperty"));
        return (summary.RootElement.GetProperty("experiment").GetString()!, user.RootElement.GetProperty("userID").GetString()!);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Holds the two arrays as entry counts only. All four values are ints passed by position, so a
    /// swapped pair would still compile.
    /// </summary>
    private sealed record SessionRecordView(int GameoverCount, int TotalGameScore, int PassedTimes, int Distances);
}
