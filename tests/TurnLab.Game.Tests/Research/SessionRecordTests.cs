/*
 * Checks how game records reach the research service and what stays in the stored list when they
 * do not. Each game test points the platform at a local server or an unreachable address, starts a
 * headless game, loses it and steps frames, then compares the posts received with the list under
 * PendingKey. A backlog or an experiment has to be put in the store before StartGame, because the
 * pass over pending records begins with the launch. GameoverCount serves as the identity of a
 * record throughout, so backlog numbers are chosen with the numbers of the games played in mind.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Platform;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Research;

public class SessionRecordTests
{
    /// <summary>
    /// The list of undelivered records lives under this key; the same key with ".unreadable" added
    /// holds what could not be parsed.
    /// </summary>
    private const string PendingKey = "PendingData";

    /// <summary>
    /// Compared as a sequence, so a renamed, added, missing or reordered field fails the test.
    /// </summary>
    private static readonly string[] WireKeys =
    [
        "UserID", "ApplicationVersion", "SessionNumber", "Strategy", "StartSessionDate", "EndSessionDate",
        "GameoverCount", "TotalGameScore", "TurningPoints", "PassedTimePeriodsArray", "DistancesOnTurnArray",
    ];

    [Fact]
    public void AGameOverPostsOneRecordOfThatGame()
    {
        using var service = new ResearchServerDouble();
        using var host = StartGame(service.SessionsUrl);
        var state = GameWorld.State;

        PlayOneTurnThenDie(host);
        host.RunFrames(2);

        var record = Assert.Single(service.ReceivedRecords());
        Assert.Equal(WireKeys, record.EnumerateObject().Select(p => p.Name));
        Assert.StartsWith("application/x-www-form-urlencoded", Assert.Single(service.ContentTypes), StringComparison.Ordinal);
        Assert.Equal(PlayerProfile.Instance!.UserProperties.UserID, record.GetProperty("UserID").GetString());
        Assert.Equal(PlatformServices.Device.ApplicationVersion, record.GetProperty("ApplicationVersion").GetString());
        Assert.Equal(state.ExperimentInProccess.Experiment ?? "", record.GetProperty("Strategy").GetString());
        // The invariant culture matters here: "/" and ":" in a custom date format are otherwise
        // replaced by the separators of the machine's culture.
        Assert.Equal(state.StartSessionDate.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture), record.GetProperty("StartSessionDate").GetString());
        Assert.Equal(state.EndSessionDate.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture), record.GetProperty("EndSessionDate").GetString());
        Assert.Matches(@"^\d{2}/\d{2}/\d{4} \d{2}:\d{2}:\d{2}$", record.GetProperty("EndSessionDate").GetString());
        Assert.Equal(1, record.GetProperty("GameoverCount").GetInt32());
        // Two taps were made, the one that starts the run and the one that turns, and the count is
        // 2, while just one distance on turn is recorded below.
        Assert.Equal(2, record.GetProperty("TurningPoints").GetInt32());
        Assert.Equal(state.TotalGameScore, record.GetProperty("TotalGameScore").GetInt32());

        var distances = record.GetProperty("DistancesOnTurnArray").EnumerateArray().Select(d => d.GetSingle()).ToArray();
        var periods = record.GetProperty("PassedTimePeriodsArray").EnumerateArray().Select(d => d.GetDouble()).ToArray();
        var builder = GameWorld.PathBuilder;
        Assert.Single(distances);
        // Two periods belong to this game: the time of the first run, and the time of the run to
        // which the last touched tile belongs, looked up by its TimeLineID.
        Assert.Equal([builder.Times[0], builder.Times[builder.LastTileCollider!.TimeLineID]], periods);
        // After delivery the stored value is an empty list, not a missing key.
        Assert.Equal("{\"Items\":[]}", KeyValueStore.Current.GetString(PendingKey));
    }

    [Fact]
    public void TheRecordCarriesTheExperimentInForceAndTheSessionNumber()
    {
        using var service = new ResearchServerDouble();
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        // Stored before StartGame so that the launch finds it; the name "Wide" must then come back
        // as the record's Strategy.
        GameWorld.StoreExperiment("{\"Experiment\":\"Wide\",\"Probability\":1,\"BoxSize\":1.2,\"BoxSpeed\":1,\"EasyTurn\":{\"min\":1,\"max\":2},\"HardTurn\":{\"min\":3,\"max\":7}}");
        using var host = GameWorld.StartGame(run: run);

        Die(host);
        host.RunFrames(2);

        var record = Assert.Single(service.ReceivedRecords());
        Assert.Equal("Wide", record.GetProperty("Strategy").GetString());
        // The stored record had three sessions; this launch counted itself as the fourth.
        Assert.Equal(4, record.GetProperty("SessionNumber").GetInt32());
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", record.GetProperty("UserID").GetString());
    }

    [Fact]
    public void ASwitchedOffCollectorNeitherRecordsLaterGamesNorGoesOnPosting()
    {
        using var service = new ResearchServerDouble();
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        // Numbered 101 to 120, so that the games played below, which count as 1 and 2, cannot be
        // mistaken for backlog records.
        var backlog = Enumerable.Range(1, 20).Select(n => new AnalyticsContainer { UserID = "u", GameoverCount = 100 + n, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] }).ToArray();
        run.Store.SetString(PendingKey, JsonArrayUtility.ToJson(backlog));
        using var host = GameWorld.StartGame(run: run);
        var collector = SceneObject.FindComponent<PlexoAnalyticsCollector>()!;
        collector.Enabled = false;
        host.RunFrame();
        var postedBySwitchOff = service.Received.Count;
        // At least one post shows that the pass had begun, and fewer than 20 that it was cut
        // short; outside this range the switch-off would prove nothing.
        Assert.InRange(postedBySwitchOff, 1, 19);

        Die(host);
        host.RunFrames(30);

        // A count, not a set: a pass left running or a game over still heard would post more.
        Assert.Equal(postedBySwitchOff, service.Received.Count);
        // The game lost while the collector was off must not be in the stored list either, or it
        // would be posted after switching on.
        Assert.DoesNotContain(Pending(), r => r.GameoverCount == 1);

        collector.Enabled = true;
        GameWorld.State.RestartGameprocess();
        Die(host);
        // Long enough for the rest of the backlog to go out along with the record of the second
        // game.
        host.RunFrames(60);

        // Switched on again it hears each game over once: a subscription left over would post two records of it.
        Assert.Single(service.ReceivedRecords(), r => r.GetProperty("GameoverCount").GetInt32() == 2);
        Assert.DoesNotContain(service.ReceivedRecords(), r => r.GetProperty("GameoverCount").GetInt32() == 1);
    }

    [Fact]
    public void RefusedRecordsStayPendingInOrderAndTheListIsSavedAfterEveryPass()
    {
        // Odd games are refused and even ones accepted, so a refused record comes both before and
        // after a delivered one.
        using var service = new ResearchServerDouble(refuse: r => r.GetProperty("GameoverCount").GetInt32() % 2 == 1);
        using var host = StartGame(service.SessionsUrl);

        for (var game = 0; game < 4; game++)
        {
            Die(host);
            // Read straight after the loss, before further frames can deliver the record: a new
            // record is appended at the end of what earlier passes left.
            Assert.Equal(game + 1, Pending()[^1].GameoverCount);
            GameWorld.State.RestartGameprocess();
        }

        host.RunFrames(10);
        // Record 1 was refused again on later passes and still stands before 3, so a refusal
        // neither drops a record nor moves it to the back.
        Assert.Equal([1, 3], Pending().Select(r => r.GameoverCount));
        Assert.Equal([2, 4], service.ReceivedRecords().Select(r => r.GetProperty("GameoverCount").GetInt32()));
    }

    [Fact]
    public void ARecordIsStoredBeforeItsFirstPost()
    {
        // With an address nobody answers, no delivery can take the record off the list before it
        // is counted.
        using var host = StartGame(LocalHttpServer.UnreachableUrl("/sessions"));
        // Starts at -1 so that a handler that never ran can be told from one that found an empty
        // list.
        var storedAtGameOver = -1;
        void OnGameOver(object sender) => storedAtGameOver = Pending().Length;
        // Handlers run in the order they were added, so this one, added after the start, sees the
        // store as the handlers added during the start have left it.
        GameState.GameOverEvent += OnGameOver;
        try
        {
            Die(host);
        }
        finally
        {
            // The event is reached through the type and outlives this host; a handler left on it
            // would run in later tests too.
            GameState.GameOverEvent -= OnGameOver;
        }

        Assert.Equal(1, storedAtGameOver);
    }

    [Fact]
    public void AGameOverDuringTheStartPassJoinsItAndEveryRecordIsPostedOnce()
    {
        using var service = new ResearchServerDouble();
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        // Range takes a start and a count, so these are numbers 100 to 249. The game played below
        // adds number 1, which makes 151 different records.
        var backlog = Enumerable.Range(100, 150).Select(n => new AnalyticsContainer { UserID = "u", GameoverCount = n, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] }).ToArray();
        run.Store.SetString(PendingKey, JsonArrayUtility.ToJson(backlog));
        using var host = GameWorld.StartGame(run: run);

        Die(host);
        // Proves that the game ended while the start pass was still under way, which is the case
        // under test.
        Assert.InRange(service.Received.Count, 1, 149);
        host.RunFrames(200);

        var posted = service.ReceivedRecords().Select(r => r.GetProperty("GameoverCount").GetInt32()).ToList();
        Assert.Equal(151, posted.Count);
        // Together with the total of 151 this rules out both a lost and a repeated record: a
        // second pass over the same list would repeat numbers.
        Assert.Equal(posted.Distinct().Count(), posted.Count);
        // The backlog goes out in list order, with the new record joining behind it.
        Assert.Equal(Enumerable.Range(100, 150), posted.Take(150));
        Assert.Empty(Pending());
    }

    [Fact]
    public void APassSavesAsItDeliversSoAKillMidwayPostsAgainOnlyTheLastFewRecords()
    {
        using var service = new ResearchServerDouble();
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        var backlog = Enumerable.Range(1, 23).Select(n => new AnalyticsContainer { UserID = "u", GameoverCount = n, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] }).ToArray();
        run.Store.SetString(PendingKey, JsonArrayUtility.ToJson(backlog));
        using var host = GameWorld.StartGame(run: run);

        // What a kill at each frame of the pass would leave in the store: records already delivered.
        var worst = 0;
        // Looks at the store before each frame and ends once all 23 records have arrived; the
        // limit of 60 frames keeps a stalled pass from looping on.
        for (var frame = 0; frame < 60 && service.Received.Count < backlog.Length; frame++)
        {
            // Counts records the service already has but the stored list still names. These are
            // the ones that would be posted a second time if the game were killed at this frame.
            var storedDelivered = Pending().Count(r => service.ReceivedRecords().Any(d => d.GetProperty("GameoverCount").GetInt32() == r.GameoverCount));
            worst = Math.Max(worst, storedDelivered);
            host.RunFrame();
        }

        Assert.Equal(backlog.Length, service.Received.Count);
        // The lower bound shows that the loop did catch the store lagging behind the deliveries,
        // so the measure works; the upper bound is the collector's own number of deliveries
        // between saves.
        Assert.InRange(worst, 1, PlexoAnalyticsCollector.DeliveredPerSave);
        // The last post can reach the service before its answer has been handled and the list
        // saved, so two more frames pass before the list must be empty.
        host.RunFrames(2);
        Assert.Empty(Pending());
    }

    [Theory]
    [InlineData(HttpStatusCode.TooManyRequests)]
    [InlineData(HttpStatusCode.ServiceUnavailable)]
    public void ABusyServiceIsLeftAloneForTheTimeItAsksAndThenGetsEveryRecord(HttpStatusCode busy)
    {
        // Shared by the test and the server's handler. At MaxValue every post is answered busy,
        // and setting it to MinValue makes the service accept from then on, so the test does not
        // depend on real time passing.
        var busyUntil = DateTime.MaxValue;
        // Holds one entry per post, true for a refused one. It is a concurrent queue because the
        // handler runs on the server's threads while the test reads it.
        var posts = new System.Collections.Concurrent.ConcurrentQueue<bool>();
        using var service = new LocalHttpServer((context, _) =>
        {
            var refused = DateTime.UtcNow < busyUntil;
            posts.Enqueue(refused);
            context.Response.StatusCode = refused ? (int)busy : (int)HttpStatusCode.Created;
            if (refused)
            {
                // Retry-After given in seconds; the collector has to wait this long, and the
                // warning has to name the figure.
                context.Response.Headers.RetryAfter = "3";
            }

            return Task.CompletedTask;
        });
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.Url("/sessions"));
        var backlog = Enumerable.Range(1, 3).Select(n => new AnalyticsContainer { UserID = "u", GameoverCount = n, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] }).ToArray();
        run.Store.SetString(PendingKey, JsonArrayUtility.ToJson(backlog));
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);
        host.RunFrames(5);

        // One post, answered busy: the rest of the pass waits, and so does the next game over's.
        Assert.Equal([true], posts);
        // The service would accept posts from here on, so a silent collector can only be keeping
        // to the time it was asked to wait.
        busyUntil = DateTime.MinValue;
        Die(host);
        host.RunFrames(5);
        Assert.Equal([true], posts);
        // Three backlog records and the game just lost: the new record is stored although nothing
        // may be sent yet.
        Assert.Equal(4, Pending().Length);
        Assert.Contains("asks for 3 s before the next post", Assert.Single(ServiceWarnings(log)), StringComparison.Ordinal);

        // Three seconds of the game's clock later, a game over sends everything.
        host.RunFrames(200);
        GameWorld.State.RestartGameprocess();
        Die(host);
        host.RunFrames(10);
        // One refused post and five accepted ones: three from the backlog and two from the games
        // played here. The refused record is among the five, as it is offered again.
        Assert.Equal(6, posts.Count);
        Assert.Empty(Pending());
    }

    [Fact]
    public void ARecordTheStoreCouldNotTakeIsSavedByALaterTryWithoutWaitingForAnotherGame()
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-retry-").FullName;
        try
        {
            // A real data folder is needed here, since the second connection must reach the same
            // store.db to make writes fail and later succeed.
            using var run = new RunServices(dataFolder: folder, platform: () => new GamePlatform
            {
                Analytics = new RecordingAnalytics(),
                Device = new FixedDeviceInfo(),
                Endpoints = new Endpoints("", LocalHttpServer.UnreachableUrl("/sessions"), ""),
            });
            using var log = new CapturingLogSink(run);
            using var host = GameWorld.StartGame(run: run);
            using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "store.db")};Pooling=False");
            other.Open();
            using (var refuse = other.CreateCommand())
            {
                // Refuses just the pending list, so other keys can still be saved and the failure
                // belongs to the record alone.
                refuse.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON entries WHEN NEW.key = 'PendingData' BEGIN SELECT RAISE(ABORT, 'disk full'); END";
                refuse.ExecuteNonQuery();
            }

            Die(host);
            Assert.Contains(log.Messages(TurnLab.Engine.Logging.LogLevel.Warning), m => m.Contains("held in memory", StringComparison.Ordinal));
            // About 3.3 seconds at 60 frames a second, which spans the tries after 1 and 1 + 2
            // seconds. Both must fail, so no message may claim that the store is written again.
            host.RunFrames(200);
            Assert.DoesNotContain(log.Messages(TurnLab.Engine.Logging.LogLevel.Warning), m => m.Contains("is written again", StringComparison.Ordinal));

            using (var mend = other.CreateCommand())
            {
                mend.CommandText = "DROP TRIGGER refuse";
                mend.ExecuteNonQuery();
            }

            // The tries come 1, 2, 4, 8 … seconds apart: within a minute of the mend, one of them saves.
            host.RunFrames(60 * 60);
            // Several tries failed, yet the error may appear just once; the recovery below is
            // likewise told once.
            Assert.Single(log.Messages(TurnLab.Engine.Logging.LogLevel.Error), m => m.Contains("Writing the store", StringComparison.Ordinal));
            Assert.Single(log.Messages(TurnLab.Engine.Logging.LogLevel.Warning), m => m.Contains("is written again", StringComparison.Ordinal));
            // Read through the other connection, so the record is proved to be in the database
            // file and not merely in the running store's memory.
            using var read = other.CreateCommand();
            read.CommandText = "SELECT text_value FROM entries WHERE key = 'PendingData'";
            Assert.Single(JsonArrayUtility.FromJson<AnalyticsContainer>(read.ExecuteScalar() as string));
        }
        finally
        {
            // Runs after the using declarations inside the try block have been disposed, so the
            // connections to the file are closed before its folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void SwitchingTheCollectorOffAndOnDuringAPassLeavesNoDeliveredRecordPending()
    {
        using var service = new ResearchServerDouble();
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        var backlog = Enumerable.Range(1, 20).Select(n => new AnalyticsContainer { UserID = "u", GameoverCount = n, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] }).ToArray();
        run.Store.SetString(PendingKey, JsonArrayUtility.ToJson(backlog));
        using var host = GameWorld.StartGame(run: run);
        // The switch has to fall in the middle of the pass: something delivered, something left.
        Assert.InRange(service.Received.Count, 1, 19);

        var collector = SceneObject.FindComponent<PlexoAnalyticsCollector>()!;
        // The numbers missing from the collector's own list are the delivered ones. They are taken
        // from memory because the stored list may lag a few deliveries behind. They must be worked
        // out before the switch, which can replace the list.
        var deliveredBefore = Enumerable.Range(1, 20).Except(collector.pendingData.Select(r => r.GameoverCount)).ToList();
        Assert.NotEmpty(deliveredBefore);
        // Off and on within the same frame, so nothing but the switch-off itself has a chance to
        // save the list before it is read back.
        collector.Enabled = false;
        collector.Enabled = true;
        host.RunFrames(60);

        // Counted, not collected in a set: a delivered record left in the stored list at switch-off
        // would be read back at switch-on and posted again. Only the post cut off in flight may be
        // sent twice (the service may have stored it unseen; it keeps one copy of equal records).
        Assert.Empty(Pending());
        var posts = service.ReceivedRecords().GroupBy(r => r.GetProperty("GameoverCount").GetInt32()).ToDictionary(g => g.Key, g => g.Count());
        // No number may be missing: the record whose post was cut off has to be sent again rather
        // than lost.
        Assert.Equal(Enumerable.Range(1, 20), posts.Keys.Order());
        Assert.All(deliveredBefore, n => Assert.Equal(1, posts[n]));
        Assert.True(posts.Values.Count(c => c > 1) <= 1, string.Join(", ", posts.Where(p => p.Value > 1).Select(p => $"{p.Key}: {p.Value} posts")));
    }

    /// <summary>
    /// For each kind of damage, intact lists the records that must come back, in order, and aside
    /// is the number of pieces that must be reported as unreadable.
    /// </summary>
    [Theory]
    // What a damaged store leaves: the list cut short inside a record, a record overwritten in
    // the middle, garbage between two records, a list with its ending lost.
    [InlineData("cut", new[] { 1, 2, 3 }, 1)]
    [InlineData("overwritten", new[] { 1, 3, 4 }, 1)]
    [InlineData("garbage between", new[] { 1, 2, 3, 4 }, 1)]
    [InlineData("no ending", new[] { 1, 2, 3, 4 }, 0)]
    public void ADamagedListIsReadRecordByRecordAndOnlyWhatCannotBeReadGoesAside(string damage, int[] intact, int aside)
    {
        // The arrays are filled so that records hold brackets and commas of their own, which a
        // reader looking for the next record must not take for the end of one.
        var records = Enumerable.Range(1, 4).Select(n => new AnalyticsContainer { UserID = "u", SessionNumber = 7, GameoverCount = n, PassedTimePeriodsArray = [0.5, 1.25], DistancesOnTurnArray = [0.25f] }).ToArray();
        var text = JsonArrayUtility.ToJson(records);
        // Start of the second record: the inner search finds the first, and the outer one goes on
        // from the character after it.
        var second = text.IndexOf("{\"UserID\"", text.IndexOf("{\"UserID\"", StringComparison.Ordinal) + 1, StringComparison.Ordinal);
        var fourth = text.LastIndexOf("{\"UserID\"", StringComparison.Ordinal);
        // "cut" keeps 30 characters of record 4, so 1 to 3 survive. "overwritten" replaces 20
        // characters inside record 2. "garbage between" goes in just before the comma ahead of
        // record 4, with stray closing brackets and an unpaired quote to upset bracket and string
        // matching. The last case drops the final "]}", which costs no record, so nothing goes
        // aside.
        var damaged = damage switch
        {
            "cut" => text[..(fourth + 30)],
            "overwritten" => text[..(second + 20)] + "\u0000\u00ff#@!" + text[(second + 40)..],
            "garbage between" => text.Insert(fourth - 1, "}}]]x\"y"),
            _ => text[..^2],
        };
        var unreadable = new List<string>();

        var read = JsonArrayUtility.FromJsonKeepingUnreadable<AnalyticsContainer>(damaged, unreadable);

        Assert.Equal(intact, read.Select(r => r.GameoverCount));
        // Compared as JSON so that every written field counts and arrays are matched by content;
        // GameoverCount - 1 is the record's index in the undamaged list.
        Assert.All(read, r => Assert.Equal(TurnLab.Engine.Serialization.RecordJson.ToJson(records[r.GameoverCount - 1]), TurnLab.Engine.Serialization.RecordJson.ToJson(r)));
        Assert.Equal(aside, unreadable.Count);
    }

    [Fact]
    public void UnreadablePendingTextIsKeptAsideAndNewRecordsAreStillKept()
    {
        using var run = GameWorld.FreshPlatform(researchDataAddress: LocalHttpServer.UnreachableUrl("/sessions"));
        var store = run.Store;
        // Ends inside the first record, so there is nothing to rescue from it.
        store.SetString(PendingKey, "{\"Items\":[{\"UserID\":");
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);

        Die(host);

        // The fragment is put back between the opening and the closing of a list. It is still not
        // valid JSON, but no character of it is lost.
        Assert.Equal("{\"Items\":[{\"UserID\":]}", store.GetString(PendingKey + ".unreadable"));
        // The new record starts a fresh list under the normal key instead of being added to the
        // damaged text.
        Assert.Single(Pending());
        Assert.True(log.Contains(TurnLab.Engine.Logging.LogLevel.Error, "PendingData.unreadable"));
    }

    [Fact]
    public void UnreadablePendingRecordsAreSetAsideAsAListAndTheReadableOnesAreStillSent()
    {
        using var service = new ResearchServerDouble();
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        var good = JsonArrayUtility.ToJson(new[]
        {
            new AnalyticsContainer { UserID = "u", GameoverCount = 1, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] },
            new AnalyticsContainer { UserID = "u", GameoverCount = 3, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] },
            new AnalyticsContainer { UserID = "u", GameoverCount = 5, PassedTimePeriodsArray = [], DistancesOnTurnArray = [] },
        });
        // Between each two readable records one that is not: the two kept aside must still be a JSON list.
        const string broken = "{\"UserID\":\"u\",\"GameoverCount\":\"two\"}";
        // The arrays in these records are empty, so "},{" occurs just at the two joins between
        // records, and the broken one goes in twice. It is well-formed JSON whose count is a word,
        // so it fails on its type and not on its syntax.
        run.Store.SetString(PendingKey, good.Replace("},{", "}," + broken + ",{", StringComparison.Ordinal));
        using var log = new CapturingLogSink(run);

        using var host = GameWorld.StartGame(run: run);
        host.RunFrames(10);

        // Sent in their old order, although an unreadable record stood between each two of them.
        Assert.Equal([1, 3, 5], service.ReceivedRecords().Select(r => r.GetProperty("GameoverCount").GetInt32()));
        Assert.Empty(Pending());
        var aside = run.Store.GetString(PendingKey + ".unreadable");
        Assert.Equal("{\"Items\":[" + broken + "," + broken + "]}", aside);
        using (var kept = System.Text.Json.JsonDocument.Parse(aside))
        {
            Assert.Equal(2, kept.RootElement.GetProperty("Items").GetArrayLength());
        }

        Assert.True(log.Contains(TurnLab.Engine.Logging.LogLevel.Error, "PendingData.unreadable"));
    }

    [Fact]
    public void ARefusedRecordIsToldOnceNotAtEveryPass()
    {
        // Every post is answered with 400, an answer about the record and not about the state of
        // the service, so the pass goes on to the next record.
        using var service = new ResearchServerDouble(refuse: _ => true, refusal: System.Net.HttpStatusCode.BadRequest);
        using var run = GameWorld.FreshPlatform(researchDataAddress: service.SessionsUrl);
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);

        Die(host);
        host.RunFrames(5);
        Assert.Contains("refused a record", Assert.Single(ServiceWarnings(log)), StringComparison.Ordinal);
        GameWorld.State.RestartGameprocess();
        PlayThreeGames(host);

        // Four passes offered the first record four times, the second three times, and so on; each
        // is told once, as a refusal (not as a service that cannot be reached).
        Assert.Equal(10, service.Refused.Count);
        var warnings = ServiceWarnings(log);
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, m => Assert.Contains("refused a record", m, StringComparison.Ordinal));
    }

    /// <summary>
    /// The boundary is the 2xx range: 204 has no body and still counts as delivered, while 300 is
    /// no error status and still leaves the record pending.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(300, false)]
    [InlineData(500, false)]
    public void OnlyASuccessAnswerTakesARecordOffThePendingList(int status, bool delivered)
    {
        var posts = 0;
        using var server = new LocalHttpServer((context, _) =>
        {
            // The handler runs on a server thread, hence the interlocked count.
            Interlocked.Increment(ref posts);
            context.Response.StatusCode = status;
            return Task.CompletedTask;
        });
        using var run = GameWorld.FreshPlatform(researchDataAddress: server.Url("/sessions"));
        using var host = GameWorld.StartGame(run: run);

        Die(host);
        host.RunFrames(2);

        // Exactly one post in these frames, so a failed record is not sent again at once.
        Assert.Equal(1, posts);
        Assert.Equal(delivered ? 0 : 1, Pending().Length);
    }

    /// <summary>
    /// Clients commonly turn a redirected POST into a GET for some of these codes and repeat the
    /// POST for others; in no case may the collector go to the new address.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void APostAnsweredWithARedirectStaysPendingAndTheWarningNamesTheNewAddress(int status)
    {
        var posts = 0;
        var otherRequests = 0;
        // A client that followed the redirect would get this 200 (a GET of the listing) and drop the record.
        using var server = new LocalHttpServer((context, _) =>
        {
            // Just the first POST is redirected. Whatever else arrives is counted apart and
            // answered with success, so a followed redirect shows up in otherRequests.
            if (context.Request.Method == "POST" && context.Request.Path == "/sessions")
            {
                Interlocked.Increment(ref posts);
                context.Response.StatusCode = status;
                context.Response.Headers.Location = "/moved/sessions";
            }
            else
            {
                Interlocked.Increment(ref otherRequests);
                context.Response.StatusCode = 200;
            }

            return Task.CompletedTask;
        });
        using var run = GameWorld.FreshPlatform(researchDataAddress: server.Url("/sessions"));
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);

        Die(host);
        host.RunFrames(2);

        Assert.Equal(1, posts);
        Assert.Equal(0, otherRequests);
        Assert.Single(Pending());
        var warning = Assert.Single(log.Messages(TurnLab.Engine.Logging.LogLevel.Warning), m => m.Contains("stays pending", StringComparison.Ordinal));
        // The header held a path alone, while the warning has to give the full address, resolved
        // against the one that was posted to.
        Assert.Contains(server.Url("/moved/sessions"), warning, StringComparison.Ordinal);
        Assert.Contains(status.ToString(CultureInfo.InvariantCulture), warning, StringComparison.Ordinal);
    }

    [Fact]
    public void ADeadAddressIsWarnedAboutOnceNotAtEveryRecordOfEveryPass()
    {
        using var run = GameWorld.FreshPlatform(researchDataAddress: LocalHttpServer.UnreachableUrl("/sessions"));
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);

        PlayThreeGames(host);

        Assert.Equal(3, Pending().Length);
        // The second half of the filter lets in "Connect" as well as "connect", so a bare
        // connection failure logged beside the collector's own message would make two and fail the
        // test.
        var warning = Assert.Single(log.Messages(TurnLab.Engine.Logging.LogLevel.Warning), m => m.Contains("research data service", StringComparison.Ordinal) || m.Contains("onnect", StringComparison.Ordinal));
        Assert.Contains("cannot take records", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Narrows the log to warnings that name the service, so that unrelated ones do not upset the
    /// counts.
    /// </summary>
    private static List<string> ServiceWarnings(CapturingLogSink log) =>
        [.. log.Messages(TurnLab.Engine.Logging.LogLevel.Warning).Where(m => m.Contains("research data service", StringComparison.Ordinal))];

    /// <summary>
    /// Five frames after each loss let its pass get its answers before the restart. The last
    /// restart leaves a new game waiting for its first tap, so Die can follow directly.
    /// </summary>
    private static void PlayThreeGames(HeadlessHost host)
    {
        for (var game = 0; game < 3; game++)
        {
            Die(host);
            host.RunFrames(5);
            GameWorld.State.RestartGameprocess();
        }
    }

    /// <summary>
    /// For tests that need nothing in the store beforehand; the others build the platform
    /// themselves and fill its store before starting.
    /// </summary>
    private static HeadlessHost StartGame(string researchAddress) =>
        GameWorld.StartGame(run: GameWorld.FreshPlatform(researchDataAddress: researchAddress));

    /// <summary>
    /// Reads the stored list and not the collector's own, so it shows what a new launch would find.
    /// It goes through the current store, so a game must have been started.
    /// </summary>
    private static AnalyticsContainer[] Pending() => JsonArrayUtility.FromJson<AnalyticsContainer>(KeyValueStore.Current.GetString(PendingKey));

    /// <summary>
    /// Loses the game by starting the run and never turning. The wait for the tutorial page is
    /// bounded and its result is not checked; if the page does not come, the tap is sent all the
    /// same and the assertion on the death decides.
    /// </summary>
    private static void Die(HeadlessHost host)
    {
        // After a restart the tutorial's first page comes up at the next physics step; its tap starts the run.
        host.RunUntil(GameWorld.TutorialPageIsUp, 10);
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
    }

    /// <summary>Starts the run, turns onto the second run at its first tile, then runs off its end.</summary>
    private static void PlayOneTurnThenDie(HeadlessHost host)
    {
        // TimeLineID 1 marks the second straight run, and the lowest ID in it is the tile at the
        // corner.
        var secondRun = GameWorld.PathBuilder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!).Where(t => t.TimeLineID == 1).MinBy(t => t.ID)!;
        host.Input.Tap();
        // The first run leads along Z, so the turn is tapped once the character is within 0.1 of
        // the corner tile's position; an earlier tap could lead off the path.
        Assert.True(host.RunUntil(() => GameWorld.Player.Transform.Position.Z >= secondRun.Transform.Position.Z - 0.1f, 600));
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
    }
}
