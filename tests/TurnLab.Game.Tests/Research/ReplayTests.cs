/*
 * Tests that a finished game can be played again from its trace alone, and that the trace explains
 * the distances in its record. A game is played to the character's death, by the bot in
 * PlayOneBotGame or by scripted presses, and its trace goes through JSON. GameReplay.StorePlayer
 * then prepares the store of a new run, a host is built with the trace in its options, and
 * PlayHeadless returns the replayed record and trace for comparison. Frame lengths, presses and
 * bot all come from fixed seeds, so a failing case can be repeated.
 */
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Serialization;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Research;

public class ReplayTests
{
    /// <summary>
    /// A sloppy bot's games on frames of uneven length (as a window's are), each stored as its
    /// trace's JSON, then played again from that trace alone: the record's measured fields come
    /// out identical, and so do the precise distances.
    /// </summary>
    [Theory]
    [InlineData(true, 11)]
    [InlineData(true, 12)]
    [InlineData(false, 13)]
    public void ABotGamePlayedAgainFromItsTraceGivesTheSameRecord(bool tutorialPassed, int seed)
    {
        // The first game's host is disposed before this returns, so the replay cannot draw on
        // anything still live in it.
        var (record, traceJson) = PlayOneBotGame(tutorialPassed, seed);
        var trace = RecordJson.FromJson<TurnTrace>(traceJson);
        // Without a measured turn the comparisons below would hold for two empty arrays and prove
        // nothing.
        Assert.True(record.DistancesOnTurnArray.Length >= 1, "the bot's game had no measured turn");

        var run = new RunServices(platform: () => new GamePlatform { Analytics = new RecordingAnalytics(), Device = new FixedDeviceInfo() });
        // Must come before the host is built, so that the game finds the stored player state when
        // it starts.
        GameReplay.StorePlayer(run.Store, trace);
        // The recorded game had frames of changing length, so this fixed 1/60 second does not
        // reproduce them; equal results need the lengths kept in the trace.
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions { Replay = trace, AdsEnabled = false }), GameWorld.GameSceneIndex, 1f / 60f, run);
        var replay = GameReplay.PlayHeadless(host);

        Assert.NotNull(replay);
        Assert.True(replay.Finished, "the replayed game did not end");
        Assert.Equal(record.DistancesOnTurnArray, replay.Record.DistancesOnTurnArray);
        Assert.Equal((record.TotalGameScore, record.TurningPoints), (replay.Record.TotalGameScore, replay.Record.TurningPoints));
        // Compared exactly, with no tolerance, so a value that lost precision on its way through
        // JSON would fail here.
        Assert.Equal(trace.PreciseDistancesOnTurnArray, replay.Trace.PreciseDistancesOnTurnArray);
    }

    /// <summary>
    /// A player's presses, each at its own moment inside a frame and seen by a poll 4 ms apart,
    /// on frames of uneven length: the replay gives each press in its frame with its interval,
    /// and the record and the precise distances come out the same.
    /// </summary>
    [Fact]
    public void PressesAtTheirOwnMomentsArePlayedAgainToTheSameRecord()
    {
        var jitter = new Random(7);
        AnalyticsContainer record;
        TurnTrace trace;
        using (var host = GameWorld.StartGame(run: GameWorld.FreshPlatform().WithTutorialPassed()))
        {
            // Each press is known only to lie within a 4 ms interval; the later check for an
            // interval above 3 ms proves that such presses really reached the trace.
            host.Input.PollSeconds = 0.004;
            FixedPath.StartGame();
            var nextPress = GameTime.UnscaledTime + 0.1;
            for (var i = 0; i < 20_000 && !GameWorld.Player.IsDead; i++)
            {
                // The press is queued up to 50 ms ahead, longer than the longest frame of 1/30
                // second, so its moment is still to come when its frame runs. Presses are at least
                // 100 ms apart, so one per pass is enough.
                if (GameTime.UnscaledTime + 0.05 > nextPress)
                {
                    host.Input.TapAtTime(nextPress);
                    nextPress += 0.1 + (jitter.NextDouble() * 0.3);
                }

                host.FrameSeconds = (float)(1.0 / (30 + jitter.Next(115)));
                host.RunFrame();
            }

            Assert.True(GameWorld.Player.IsDead, "the game did not end");
            // Record and trace are read while the host is alive, since the collectors belong to
            // its scene.
            record = PlexoAnalyticsCollector.Instance!.currentData;
            trace = RecordJson.FromJson<TurnTrace>(RecordJson.ToJson(SceneObject.FindComponent<PreciseTurnCollector>()!.TraceFor(record)));
        }

        Assert.Contains(trace.Taps, t => t.FromPress && t.TimeLatest - t.TimeEarliest > 0.003);
        Assert.True(record.DistancesOnTurnArray.Length >= 1, "the game had no measured turn");
        var run = new RunServices(platform: () => new GamePlatform { Analytics = new RecordingAnalytics(), Device = new FixedDeviceInfo() });
        GameReplay.StorePlayer(run.Store, trace);
        using var replayHost = new HeadlessHost(GameScenes.BuildList(new GameOptions { Replay = trace, AdsEnabled = false }), GameWorld.GameSceneIndex, 1f / 60f, run);
        var replay = GameReplay.PlayHeadless(replayHost)!;

        Assert.True(replay.Finished, "the replayed game did not end");
        Assert.Equal(record.DistancesOnTurnArray, replay.Record.DistancesOnTurnArray);
        Assert.Equal((record.TotalGameScore, record.TurningPoints), (replay.Record.TotalGameScore, replay.Record.TurningPoints));
        Assert.Equal(trace.PreciseDistancesOnTurnArray, replay.Trace.PreciseDistancesOnTurnArray);
        // Equal distances could hide shifted presses, so each tap must also fall in the same frame
        // and be measured from the same tile.
        Assert.Equal(trace.Taps.Select(t => (t.FrameIndex, t.TileID)), replay.Trace.Taps.Select(t => (t.FrameIndex, t.TileID)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void TheTraceSaysWhichTileAndTurnEveryDistanceOfTheRecordAndOfThePreciseArrayBelongsTo(int seed)
    {
        var (record, json) = PlayOneBotGame(tutorialPassed: true, seed);
        var trace = RecordJson.FromJson<TurnTrace>(json);

        Assert.NotEmpty(record.DistancesOnTurnArray);
        Assert.Equal(record.DistancesOnTurnArray.Length, trace.RecordDistanceTiles.Length);
        Assert.Equal(record.DistancesOnTurnArray.Length, trace.RecordDistanceTurns.Length);
        // Entry k of RecordDistanceTurns is an index into Taps: if it is 4, then Taps[4] must hold
        // the tile and distance of entry k. This side uses the once-a-frame values, FrameTileID
        // and FrameDistance.
        for (var k = 0; k < record.DistancesOnTurnArray.Length; k++)
        {
            var turn = trace.Taps[trace.RecordDistanceTurns[k]];
            Assert.Equal((trace.RecordDistanceTiles[k], record.DistancesOnTurnArray[k]), (turn.FrameTileID, turn.FrameDistance));
        }

        Assert.Equal(trace.PreciseDistancesOnTurnArray.Length, trace.PreciseDistanceTiles.Length);
        // The precise array has index arrays of its own and is checked against TileID and
        // Distance, so its length may differ from the record's.
        for (var k = 0; k < trace.PreciseDistancesOnTurnArray.Length; k++)
        {
            var turn = trace.Taps[trace.PreciseDistanceTurns[k]];
            Assert.Equal((trace.PreciseDistanceTiles[k], trace.PreciseDistancesOnTurnArray[k]), (turn.TileID, turn.Distance));

            // The last turn against its tile: no later one measured from the same tile.
            Assert.DoesNotContain(trace.Taps.Skip(trace.PreciseDistanceTurns[k] + 1), t => t.TileID == turn.TileID);
        }
    }

    private static (AnalyticsContainer Record, string TraceJson) PlayOneBotGame(bool tutorialPassed, int seed)
    {
        var run = GameWorld.FreshPlatform();
        if (tutorialPassed)
        {
            // The result is ignored, so this relies on the call changing the run in place.
            run.WithTutorialPassed();
        }

        // The same seed feeds the frame lengths here and the bot below, so one number fixes the
        // whole game.
        var jitter = new Random(seed);
        using var host = GameWorld.StartGame(options: new GameOptions { Autoplay = true, AutoplaySloppiness = 0.5f, Seed = seed, AdsEnabled = false }, run: run);
        // The cap keeps a bot that never dies from looping for ever; the assertion after the loop
        // turns that case into a failure.
        for (var i = 0; i < 20_000 && !GameWorld.Player.IsDead; i++)
        {
            // 30 to 144 frames a second, every frame different.
            host.FrameSeconds = (float)(1.0 / (30 + jitter.Next(115)));
            host.RunFrame();
        }

        Assert.True(GameWorld.Player.IsDead, "the bot's game did not end");
        var record = PlexoAnalyticsCollector.Instance!.currentData;
        var trace = SceneObject.FindComponent<PreciseTurnCollector>()!.TraceFor(record);
        // The trace is turned into JSON before the host is disposed at the end of this method, so
        // callers receive plain text that does not depend on the game.
        return (record, RecordJson.ToJson(trace));
    }
}
