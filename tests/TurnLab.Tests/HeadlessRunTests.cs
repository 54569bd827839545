/*
 * Runs the whole desktop program in-process through DesktopRun.RunAsync, with fixed seeds and a
 * fresh temporary data folder, and judges it by its exit code, the JSON summary it writes to the
 * output and what it leaves in the folder. The first test collects each game's score from the
 * static GameOverEvent and compares three accounts of the same run: the event, the summary and the
 * research database. The second runs longer and checks that the tutorial was passed and enough
 * games ended.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using TurnLab.Game.Core;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.Tests;

/// <summary>The desktop program run headless with the bot, from an empty data folder, as a new user would start it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-headless-").FullName;

    [Fact]
    public async Task AutoplayRunStoresOneRecordPerGameOverWithTheScoreOfItsGame()
    {
        var scores = new List<int>();
        void OnGameOver(object sender) => scores.Add(((GameState)sender).TotalGameScore);
        // The event is static and outlives this test, so the finally block must unsubscribe even
        // when the run throws; otherwise games of later tests would still add to this list.
        GameState.GameOverEvent += OnGameOver;
        var output = new StringWriter();
        int exit;
        try
        {
            var launch = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "30000", "--seed", "7", $"--DataFolder={folder}"]);
            // Arguments that belong to the settings, here --DataFolder, travel on as
            // SettingArguments; the empty callback drops any warnings about them.
            var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
            exit = await DesktopRun.RunAsync(launch, settings, new TurnLab.Engine.Logging.DebugLog(), output);
        }
        finally
        {
            GameState.GameOverEvent -= OnGameOver;
        }

        Assert.Equal(0, exit);
        using var summary = JsonDocument.Parse(output.ToString());
        var root = summary.RootElement;
        Assert.Equal(30000, root.GetProperty("frames").GetInt32());
        Assert.Equal("Game", root.GetProperty("scene").GetString());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
        var gameOvers = root.GetProperty("gameOvers").GetInt32();
        Assert.True(gameOvers >= 3, $"only {gameOvers} games ended");
        Assert.Equal(gameOvers, scores.Count);
        Assert.Equal(scores.Max(), root.GetProperty("bestScore").GetInt32());
        Assert.False(string.IsNullOrEmpty(root.GetProperty("experiment").GetString()));
        Assert.Equal(gameOvers, root.GetProperty("researchRecords").GetInt64());

        var stored = new List<SessionRecordView>();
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

        // Order is checked together with content: with 4 games the counts must read 1, 2, 3, 4, so
        // a lost, repeated or swapped record fails.
        Assert.Equal(Enumerable.Range(1, gameOvers), stored.Select(r => r.GameoverCount));
        Assert.Equal(scores, stored.Select(r => r.TotalGameScore));
        // A record with 3 turn distances must hold 4 passed times; records with no distance are
        // exempt from the rule.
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
        using var store = TurnLab.Engine.Storage.KeyValueStore.OpenFolder(folder);
        // The flag is looked up as raw JSON text inside the UserProperty value, so the match
        // depends on its exact spelling, with no space after the colon.
        Assert.Contains("\"tutorialPassed\":true", store.GetString("UserProperty"), StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private sealed record SessionRecordView(int GameoverCount, int TotalGameScore, int PassedTimes, int Distances);
}
