/*
 * Runs the player profile's start-up against a local HTTP server to check how a player comes by an
 * experiment, from the downloaded table through the weighted draw to the stored record. Most tests
 * build a host on the loading scene with LoadingHost, step simulated time, and then read the
 * profile, the store and the captured log. One test starts at the real game scene instead and
 * follows the experiment into the record sent after the game. The last calls the draw directly,
 * without a scene.
 */
using System.Net;
using System.Text;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Experiments;

public class PlayerProfileStartupTests
{
    /// <summary>
    /// SlowLarge has weight 0 and FastSmall weight 1, so FastSmall is the one to be drawn. The
    /// second block also differs in form, with CRLF line ends and a decimal comma, and its 0,7 must
    /// be read as 0.7.
    /// </summary>
    private const string Table = "Experiment\tSlowLarge\nProbability\t0\nBoxSize\t1.4\nBoxSpeed\t0.75\nEasyTurn\t3\t6\nHardTurn\t5\t10\n"
        + "Experiment\tFastSmall\r\nProbability\t1\r\nBoxSize\t0,7\r\nBoxSpeed\t1.4\r\nEasyTurn\t2\t4\r\nHardTurn\t2\t5\r\n";

    /// <summary>
    /// Status 0 is no HTTP answer but marks the case where the address cannot be reached. The 404
    /// case carries a good table, which must be ignored because of the status. After a table with a
    /// key but no value the stored name is empty, not NoExperiment.
    /// </summary>
    public static TheoryData<string, int, string, string, bool> Answers => new()
    {
        // case, status, body, stored experiment name afterwards, start-up completed (scene cut short)
        { "table", 200, Table, "FastSmall", true },
        { "not found", 404, Table, "NoExperiment", false },
        { "empty", 200, "", "NoExperiment", false },
        { "unreachable", 0, "", "NoExperiment", false },
        { "short key line", 200, "Experiment\tA\nBoxSize\n", "", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void APlayerWithoutExperimentDownloadsTheTableAndKeepsWhatItGot(string answer, int status, string body, string storedName, bool completed)
    {
        using var server = new LocalHttpServer(async (context, token) =>
        {
            context.Response.StatusCode = status;
            var bytes = Encoding.UTF8.GetBytes(body);
            await context.Response.Body.WriteAsync(bytes, token);
        });
        var address = status == 0 ? LocalHttpServer.UnreachableUrl("/table.tsv") : server.Url("/table.tsv");
        using var run = GameWorld.FreshPlatform(address);
        using var log = new CapturingLogSink(run);
        var startups = 0;
        void OnStartup(object s) => startups++;
        PlayerProfile.StartupCompleted += OnStartup;
        try
        {
            using var host = LoadingHost(run);
            // The user record and its new id must be in the store before the test has run any
            // frame.
            var user = KeyValueStore.Current.GetString("UserProperty");
            Assert.Matches("\"userID\":\"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\"", user);

            // Ten frames of 0.05 s are enough for a good table to cut the loading scene short. In
            // the other cases that scene is still up, and after 3.2 s in all the game must have
            // started even so.
            host.RunSeconds(0.5f);
            Assert.Equal(completed ? GameScenes.Game : GameScenes.Loading, host.World.ActiveScene.Name);
            host.RunSeconds(2.7f);
            Assert.Equal(GameScenes.Game, host.World.ActiveScene.Name);

            var profile = PlayerProfile.Instance!;
            Assert.Equal(storedName, profile.UserProperties.ActiveExperimentName);
            // The event marks a completed start-up only, so the game scene can be reached without
            // it.
            Assert.Equal(completed ? 1 : 0, startups);
            Assert.Contains("\"Experiment\":\"" + storedName + "\"", KeyValueStore.Current.GetString("UserProperty"), StringComparison.Ordinal);
            Assert.True(log.Contains(LogLevel.Information, "The Player without experiment was detected."), answer);
            Assert.Equal(answer == "short key line", log.Contains(LogLevel.Error, "The experiment table could not be read"));

            // A table that cannot be parsed ends the download before its result line.
            Assert.Equal(answer != "short key line", log.Contains(LogLevel.Information, "Result: "));
            // The table's hash is kept beside the experiment drawn from it, as the research data service knows the table.
            var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(body)));
            Assert.Equal(completed ? hash : "", profile.ExperimentTableHash);
            Assert.False(log.Contains(LogLevel.Warning, "cannot be played"));
            if (completed)
            {
                Assert.Equal(0.7f, profile.UserProperties.ActiveExperiment.BoxSize);
                Assert.Equal(new IntRange(2, 4), profile.UserProperties.ActiveExperiment.EasyTurn);
            }
        }
        finally
        {
            PlayerProfile.StartupCompleted -= OnStartup;
        }
    }

    [Fact]
    public void AnAssignedExperimentThatCannotBePlayedIsWarnedAboutOnceAndPlayedAsGiven()
    {
        // Only BoxSpeed differs from the values of a newly constructed record, so the 0 is what
        // makes this experiment unplayable.
        using var server = new LocalHttpServer(async (context, token) =>
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes("Experiment\tStill\nProbability\t1\nBoxSize\t1\nBoxSpeed\t0\nEasyTurn\t1\t2\nHardTurn\t3\t7\n"), token));
        using var run = GameWorld.FreshPlatform(server.Url("/table.tsv"));
        using var log = new CapturingLogSink(run);
        using var host = LoadingHost(run);
        host.RunSeconds(3.2f);

        Assert.Equal("Still", PlayerProfile.Instance!.UserProperties.ActiveExperimentName);
        Assert.Equal(0f, PlayerProfile.Instance!.UserProperties.ActiveExperiment.BoxSpeed);
        // The warning is counted by its level and text, as a repeat would otherwise go unnoticed.
        // The asserts above show that the 0 is kept and not replaced.
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("\"Still\" cannot be played", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(200, "FastSmall")]
    [InlineData(404, "NoExperiment")]
    public void ARunStartedAtTheGameSceneOnAFreshFolderPlaysItsFirstGameWithTheExperiment(int status, string experiment)
    {
        using var server = new LocalHttpServer(async (context, token) =>
        {
            context.Response.StatusCode = status;
            await context.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(Table), token);
        });
        using var service = new TurnLab.Game.Tests.Research.ResearchServerDouble();
        // The platform is put together here because this run needs the address of the research
        // service as well as that of the table.
        using var run = new RunServices(platform: () => new GamePlatform
        {
            Analytics = new RecordingAnalytics(),
            Device = new FixedDeviceInfo(),
            Endpoints = new Endpoints(server.Url("/table.tsv"), service.SessionsUrl, ""),
        });
        var buildList = GameScenes.BuildList(new GameOptions());
        // The start index is looked up by scene name, so the run begins at the game even if the
        // build list changes its order.
        using var host = new HeadlessHost(buildList, buildList.ToList().FindIndex(s => s.Name == GameScenes.Game), services: run);
        Assert.True(host.RunUntil(() => PlayerProfile.Instance!.UserProperties.ActiveExperimentName == experiment, 600), "no experiment stored");
        host.RunFrames(3);

        // The game scene was already up while the table was being fetched, so its state must take
        // over the experiment before the first tap.
        Assert.Equal(experiment, GameState.Instance!.ExperimentInProccess.Experiment);
        host.RunUntil(GameWorld.TutorialPageIsUp, 10);
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
        host.RunFrames(3);
        // One finished game must send exactly one record, and Single fails on none or on two.
        Assert.Equal(experiment, Assert.Single(service.ReceivedRecords()).GetProperty("Strategy").GetString());
    }

    [Fact]
    public void APlayerWithAnExperimentSkipsTheDownloadAndTheProfileLivesOnInTheGame()
    {
        var requests = 0;
        using var server = new LocalHttpServer((context, token) =>
        {
            // The handler does not run on the test's own thread, so the count is raised
            // atomically.
            Interlocked.Increment(ref requests);
            return Task.CompletedTask;
        });
        using var run = GameWorld.FreshPlatform(server.Url("/table.tsv"));
        // The experiment must be in the store before the host is made, since the profile looks for
        // it at start-up.
        GameWorld.StoreExperiment("{\"Experiment\":\"Baseline\",\"Probability\":1,\"BoxSize\":1,\"BoxSpeed\":1,\"EasyTurn\":{\"min\":1,\"max\":2},\"HardTurn\":{\"min\":3,\"max\":7}}");
        var startups = 0;
        void OnStartup(object s) => startups++;
        PlayerProfile.StartupCompleted += OnStartup;
        try
        {
            using var host = LoadingHost(run);
            var profile = PlayerProfile.Instance;
            // With nothing to download, two frames are enough to get from the loading scene to the
            // game.
            host.RunFrames(2);
            Assert.Equal(GameScenes.Game, host.World.ActiveScene.Name);
            // The same object must survive the change of scene, not a new one loaded from the
            // store.
            Assert.Same(profile, PlayerProfile.Instance);
            Assert.Equal("Baseline", profile!.UserProperties.ActiveExperimentName);
            Assert.Equal(1, startups);
            Assert.Equal(0, requests);
        }
        finally
        {
            PlayerProfile.StartupCompleted -= OnStartup;
        }
    }

    [Fact]
    public void TheWeightedDrawFavoursTheHeavierExperimentInProportion()
    {
        // The fixed seed makes the count the same in every run.
        using var run = new RunServices(seed: 20261223);
        ExperimentParametersContainer[] table = [new("Light") { Probability = 1 }, new("Heavy") { Probability = 3 }];
        var heavy = Enumerable.Range(0, 8000).Count(_ => PlayerProfile.GetNewExperiment(table).Experiment == "Heavy");
        // The expected share is 3 / (1 + 3) = 0.75. Over 8000 draws the standard deviation is
        // about 0.005, so the bounds lie some six deviations away.
        Assert.InRange(heavy / 8000.0, 0.72, 0.78);

        // With weights that add up to 0 there is no proportion to follow, and the first entry must
        // come out each time.
        ExperimentParametersContainer[] weightless = [new("First") { Probability = 0 }, new("Second") { Probability = 0 }];
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("First", PlayerProfile.GetNewExperiment(weightless).Experiment));
    }

    /// <summary>
    /// Builds the real loading scene followed by a game scene holding one empty object, so that
    /// start-up is tested without a game being played. It starts at scene 0 with frames of 0.05 s,
    /// on which the time steps in the tests are based. The caller keeps the run and disposes it
    /// after the host.
    /// </summary>
    private static HeadlessHost LoadingHost(RunServices run) => new(
        [
            new SceneDefinition(GameScenes.Loading, scene => LoadingScene.Build(scene, new GameOptions())),
            new SceneDefinition(GameScenes.Game, _ => new SceneObject("Stand-in game")),
        ],
        0,
        0.05f,
        run);
}
