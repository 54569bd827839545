/*
 * Tests how the path is laid: tile counts per run, rounding to a grid step, numbering, directions,
 * refilling near the end, and what happens with a bad group range or a pool lacking one tile kind.
 * Most tests start a real game through GameWorld and read its builder, whose Times holds one turn
 * time per run and whose CurrentTiles holds the laid tiles in order. A tile carries two numbers,
 * its own ID and the TimeLineID of the run it belongs to, and much of the file checks that these
 * stay consistent as batches are added.
 */
namespace TurnLab.Game.Tests.PathGen;

public class PathBuilderTests
{
    /// <summary>
    /// The counts do not rise evenly: 0.4 and 0.5 both give 5 tiles and 0.6 gives 7. Such rows
    /// depend on rounding at the end of the run, so a change of float width or of the loop's
    /// comparison shows up here. Zero and negative times lay nothing.
    /// </summary>
    [Theory]
    [InlineData(-0.3, 0)]
    [InlineData(0.0, 0)]
    [InlineData(0.1, 2)]
    [InlineData(0.2, 3)]
    [InlineData(0.3, 4)]
    [InlineData(0.4, 5)]
    [InlineData(0.5, 5)]
    [InlineData(0.6, 7)]
    [InlineData(0.7, 8)]
    [InlineData(0.8, 9)]
    [InlineData(0.9, 10)]
    [InlineData(1.0, 11)]
    public void ARunHasTheTileCountOfA32BitLengthSummedIn64BitSteps(double turnTime, int tiles)
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        // Without Clear the tiles laid at game start would be counted too; LastTileID equalling
        // the count shows that numbering restarts at 1.
        builder.Clear();
        builder.SpawnTile([turnTime], 0.1);
        Assert.Equal(tiles, builder.CurrentTiles.Count);
        Assert.Equal(tiles, builder.LastTileID);
    }

    /// <summary>
    /// In the rows with step 2, 7.4 goes to 8, the nearer multiple, and 5, midway between 4 and 6,
    /// goes up to 6.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.1f, 0.2f)]
    [InlineData(0.35f, 0.1f, 0.3f)]
    [InlineData(0.7f, 0.1f, 0.7f)]
    [InlineData(1f, 0.1f, 1f)]
    [InlineData(7.4f, 2f, 8f)]
    [InlineData(5f, 2f, 6f)]
    public void NearestRoundGoesToTheNearerMultipleReachedInSteps(float x, float step, float expected)
    {
        // 32-bit steps drift: 0.25 rounds to the lower candidate, one float step above 0.2.
        Assert.Equal(expected, PlexonTileManager.NearestRound(x, step), 6);
    }

    [Fact]
    public void NearestRoundOfAQuarterIsTheLowerCandidateIn32BitFloats()
    {
        var lower = PlexonTileManager.NearestRound(0.25f, 0.1f);
        // The third argument is a tolerance here, not a number of decimals; it is wide enough for
        // a drift of one float step and far too narrow for the other candidate, 0.3.
        Assert.Equal(0.2f, lower, 0.0000001f);
        Assert.True(lower < 0.3f - 0.05f);
    }

    [Fact]
    public void TilesAreNumberedWithoutGapsAcrossBatchesAndEachRunKeepsItsTimeLine()
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        var start = builder.startTileGameObject!.GetComponent<TileCollider>()!;
        // The start tile has ID 0 and is not in CurrentTiles, which is why the laid tiles are
        // expected to begin at 1.
        Assert.Equal((0, 0), (start.ID, start.TimeLineID));
        var firstBatch = Numbers(builder);
        Assert.Equal(Enumerable.Range(1, firstBatch.Count), firstBatch.Select(n => n.Id));
        Assert.Equal(0, firstBatch[0].Run);
        Assert.Equal(100, builder.Times.Count);
        var lastOfFirst = firstBatch[^1];

        builder.AddMoreSegments();
        var all = Numbers(builder);
        Assert.Equal(Enumerable.Range(1, all.Count), all.Select(n => n.Id));
        Assert.Equal(200, builder.Times.Count);
        // The element at firstBatch.Count is the first tile of the new batch. It carries the run
        // number of the last old tile, so the seam between batches does not start a new time line.
        Assert.Equal(lastOfFirst.Run, all[firstBatch.Count].Run);
        Assert.True(all.Zip(all.Skip(1)).All(p => p.Second.Run >= p.First.Run), "time-line IDs go back");
        Assert.All(all, n => Assert.InRange(n.Run, 0, 199));
    }

    [Fact]
    public void RunsTurnAtRightAnglesAndTheFirstRunLeavesTheStartTileForward()
    {
        using var host = GameWorld.StartGame();
        var tiles = GameWorld.PathBuilder.CurrentTiles;
        // The tile pitch is 1.2 and the start tile lies at the origin, so each later step must be
        // 1.2 along +z or 1.2 along -x.
        Assert.Equal(new Vector3(0, 0, 1.2f), tiles[0].Transform.Position);
        var previous = Vector3.Zero;
        foreach (var tile in tiles)
        {
            var step = tile.Transform.Position - previous;
            Assert.True(
                Vector3.Distance(step, new Vector3(0, 0, 1.2f)) < 1e-3f || Vector3.Distance(step, new Vector3(-1.2f, 0, 0)) < 1e-3f,
                $"tile {tile.GetComponent<TileCollider>()!.ID} is {step} from its predecessor");
            previous = tile.Transform.Position;
        }
    }

    [Fact]
    public void MoreRunsAreLaidWhenTheCharacterEntersATileNearTheEnd()
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        // The two tiles lie on either side of run 80 of the 100 laid: standing on the last one
        // before it must add nothing, and standing on the first one from it on must add a batch of
        // 100.
        var near = builder.CurrentTiles.First(t => t.GetComponent<TileCollider>()!.TimeLineID >= 80);
        var early = builder.CurrentTiles.Last(t => t.GetComponent<TileCollider>()!.TimeLineID < 80);
        GameWorld.Player.Transform.Position = early.Transform.Position;
        host.RunFrames(2);
        Assert.Equal(100, builder.Times.Count);

        GameWorld.Player.Transform.Position = near.Transform.Position;
        host.RunFrames(2);
        Assert.Equal(200, builder.Times.Count);
    }

    [Fact]
    public void PassedTimeLinesAreTheFirstTimesAndTheRunLeftLast()
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        host.Input.Tap();
        // LastTileCollider is null until the character has left a tile, and the expected list
        // needs its time line.
        host.RunUntil(() => builder.LastTileCollider is not null);
        var times = builder.Times;
        Assert.Equal([times[0], times[1], times[2], times[builder.LastTileCollider!.TimeLineID]], builder.GetGetPassedTimeLines(3));
        // Zero turns give an empty list; the run left last is not appended on its own.
        Assert.Empty(builder.GetGetPassedTimeLines(0));

        // A game that turned at every laid run still gets all its turn times; one more is an error.
        Assert.Equal([.. times, times[builder.LastTileCollider.TimeLineID]], builder.GetGetPassedTimeLines(times.Count));
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.GetGetPassedTimeLines(times.Count + 1));
    }

    [Theory]
    [InlineData(6, 2, true)]
    [InlineData(3, 2, false)] // a minimum one above the maximum is an empty range that still draws the minimum
    public void AnInvertedGroupRangeFromTheTableFallsBackToTheDefaultsWithAnError(int min, int max, bool inverted)
    {
        using var run = GameWorld.FreshPlatform();
        // The experiment has to be stored before the game starts, since the first batch is already
        // laid when StartGame returns.
        GameWorld.StoreExperiment("{\"Experiment\":\"Broken\",\"Probability\":1,\"BoxSize\":1,\"BoxSpeed\":1,\"EasyTurn\":{\"min\":" + min + ",\"max\":" + max + "},\"HardTurn\":{\"min\":3,\"max\":7}}");
        using var log = new CapturingLogSink(run);
        using var host = GameWorld.StartGame(run: run);
        Assert.Equal(100, GameWorld.PathBuilder.Times.Count);
        // Both fields keep the table's values in both rows, 6 and 2 or 3 and 2; the rows differ in
        // the logged error alone, and 100 times are made either way.
        Assert.Equal(min, GameWorld.PathBuilder.n_min_easy);
        Assert.Equal(inverted, log.Contains(LogLevel.Error, $"easy group size range {min}..{max} is inverted"));
        Assert.Equal(inverted ? 2 : max, GameWorld.PathBuilder.n_max_easy);
    }

    [Fact]
    public void APoolWithoutOneKindLaysTheOtherKindAndKeepsTheNumbering()
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        var pool = builder.objectPool!;
        using var log = new CapturingLogSink(host.World.Services);
        builder.Clear();
        pool.objectPoolArray = pool.objectPoolArray.Where(e => e.PrefabGameObject!.Tag == PathTemplates.LeftTileTag).ToArray();
        // Active copies count as in use, so the top tiles already in the pool cannot be handed out
        // again.
        foreach (var top in pool.poolList.Where(o => o.CompareTag(PathTemplates.TopTileTag)))
        {
            top.SetActive(true);
        }

        // Three runs of 0.3 at 4 tiles each make the 12 expected below.
        builder.SpawnTile([0.3, 0.3, 0.3], 0.1);
        Assert.Equal(12, builder.CurrentTiles.Count);
        Assert.All(builder.CurrentTiles, t => Assert.Equal(PathTemplates.LeftTileTag, t.Tag));
        Assert.Equal(Enumerable.Range(1, 12), builder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!.ID));
        // One error for the whole call, however many tiles of the missing kind were wanted.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void BackgroundSegmentsStandAtEveryTwentiethTileOfTheGame()
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        var manager = builder.backgroundManager!;
        // The respawn position is allowed as well, since a segment need not have been moved to a
        // tile yet.
        var places = builder.CurrentTiles.Where(t => t.GetComponent<TileCollider>()!.ID % 20 == 0).Select(t => t.Transform.Position).ToList();
        places.Add(manager.respawnTransform!.Position);
        // Integer division counts the multiples of 20 laid so far, so 47 tiles would give 2,
        // capped by the number of segments.
        Assert.Equal(Math.Min(builder.LastTileID / 20, manager.segmentsCount), manager.replaceQueue!.Count);
        Assert.All(manager.replaceQueue, s => Assert.Contains(s.Transform.Position, places));
    }

    private static List<(int Id, int Run)> Numbers(PlexonTileManager builder) =>
        builder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!).Select(t => (t.ID, t.TimeLineID)).ToList();
}
