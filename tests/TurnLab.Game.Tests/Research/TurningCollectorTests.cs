/*
 * Checks how the collector measures a turn: the horizontal distance between the character and the
 * tile it left last, kept under that tile's ID. The tests skip normal play and place the character
 * by hand: Pass makes it leave a chosen tile, the position is then set, and Turn is called
 * directly. Tile finds the tiles by ID on the path the game has built.
 */
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Game.Core;
using TurnLab.Game.Research;

namespace TurnLab.Game.Tests.Research;

public class TurningCollectorTests
{
    [Fact]
    public void ATurnIsMeasuredInTheHorizontalPlaneFromTheTileLeftLast()
    {
        // A frame as long as a physics step makes each RunFrame in Pass advance the physics by one
        // step.
        using var host = GameWorld.StartGame(frameSeconds: GameTime.FixedDeltaTime);
        var collector = SceneObject.FindComponent<TurningCollector>()!;
        var player = GameWorld.Player;

        // No tile has been left yet, so this turn has nothing to be measured from and adds no
        // entry.
        player.Turn();
        Assert.Empty(collector.SegmentsAndTurningDistanceDictionary);

        var tile = Tile(3);
        Pass(host, tile, Tile(4));
        player.Transform.Position = tile.Transform.Position + new Vector3(0.1f, 0.7f, 0.3f);
        player.Turn();

        Assert.Equal([3], collector.SegmentsAndTurningDistanceDictionary.Keys);
        // The offsets 0.1 and 0.3 give the root of 0.01 + 0.09, about 0.316. If the height of 0.7
        // counted, it would be about 0.768.
        Assert.Equal(MathF.Sqrt(0.1f), collector.SegmentsAndTurningDistanceDictionary[3], 4);
    }

    [Fact]
    public void ATurnAwayFromTheFirstRunIsMeasuredFromItsOwnTile()
    {
        using var host = GameWorld.StartGame(frameSeconds: GameTime.FixedDeltaTime);
        var collector = SceneObject.FindComponent<TurningCollector>()!;
        var player = GameWorld.Player;

        // A tile left of the first run, where both of its horizontal coordinates are far from 0.
        var tile = GameWorld.PathBuilder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!)
            .First(t => MathF.Abs(t.Transform.Position.X) > 2 && MathF.Abs(t.Transform.Position.Z) > 2);
        Pass(host, tile, Tile(tile.ID + 1));
        player.Transform.Position = tile.Transform.Position + new Vector3(-0.3f, 0.7f, 0.4f);
        player.Turn();

        // Offsets of -0.3 and 0.4 give 0.5. The tile is far from 0 on both axes, so a distance
        // that left out either tile coordinate would be far larger.
        Assert.Equal(0.5f, collector.SegmentsAndTurningDistanceDictionary[tile.ID], 4);
    }

    [Fact]
    public void TurnsAgainstATileSeenBeforeKeepItsPlaceAndTakeTheLastDistance()
    {
        using var host = GameWorld.StartGame(frameSeconds: GameTime.FixedDeltaTime);
        var collector = SceneObject.FindComponent<TurningCollector>()!;
        var player = GameWorld.Player;
        var (five, nine) = (Tile(5), Tile(9));

        Pass(host, five, nine);
        player.Turn();
        Pass(host, nine, five);
        player.Turn();
        Pass(host, five, nine);
        player.Transform.Position = five.Transform.Position + new Vector3(0, 0, 0.5f);
        player.Turn();

        // The turns are stored under 5, 9 and 5 again. The third replaces the value of the first
        // without moving its key, so the order stays 5, 9 and tile 5 ends at 0.5.
        Assert.Equal([5, 9], collector.SegmentsAndTurningDistanceDictionary.Keys);
        Assert.Equal(0.5f, collector.SegmentsAndTurningDistanceDictionary[5], 4);
    }

    [Fact]
    public void ARestartForgetsTheDistancesAndTheTileLeftLast()
    {
        using var host = GameWorld.StartGame(frameSeconds: GameTime.FixedDeltaTime);
        var collector = SceneObject.FindComponent<TurningCollector>()!;
        Pass(host, Tile(2), Tile(3));
        GameWorld.Player.Turn();
        Assert.Single(collector.SegmentsAndTurningDistanceDictionary);

        host.Input.Tap();
        Assert.True(host.RunUntilDead());
        GameWorld.State.RestartGameprocess();
        // If the tile left last had outlived the restart, this turn would add an entry, so the
        // empty result covers both the distances and the tile.
        GameWorld.Player.Turn();

        Assert.Empty(collector.SegmentsAndTurningDistanceDictionary);
    }

    private static TileCollider Tile(int id) =>
        GameWorld.PathBuilder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!).First(t => t.ID == id);

    /// <summary>Puts the character on <paramref name="from"/>, then on <paramref name="to"/>, so that it leaves <paramref name="from"/>.</summary>
    private static void Pass(HeadlessHost host, TileCollider from, TileCollider to)
    {
        // Each position needs its own frame: the first lets the contact with the old tile
        // register, the second lets it end.
        var player = GameWorld.Player;
        player.Transform.Position = from.Transform.Position;
        host.RunFrame();
        player.Transform.Position = to.Transform.Position;
        host.RunFrame();
    }
}
