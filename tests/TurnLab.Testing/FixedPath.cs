using System.Numerics;
using TurnLab.Game.Core;

namespace TurnLab.Testing;

/// <summary>
/// A game path of fixed runs (3, 2, 4, 2 and 5 tiles, over and over) and what is true on it: the
/// corner tile of each run, and the tile a character at a given place had really left last.
/// </summary>
public static class FixedPath
{
    /// <summary>Turn times of runs of 3, 2, 4, 2 and 5 tiles, over and over.</summary>
    public static readonly double[] Times = [.. Enumerable.Range(0, 100).Select(i => new[] { 0.2, 0.1, 0.3, 0.1, 0.4 }[i % 5])];

    /// <summary>Lays the fixed path (or one of <paramref name="times"/>) and starts a game on it (the character on the start tile).</summary>
    public static void StartGame(double[]? times = null)
    {
        GameWorld.PathBuilder.turnTimesSource = () => times ?? Times;
        GameWorld.State.Clear();
        GameWorld.State.RestartGameprocess();
    }

    public static TileCollider CornerOf(int run) =>
        GameWorld.PathBuilder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!).Where(t => t.TimeLineID == run).MaxBy(t => t.ID)!;

    /// <summary>
    /// What is true, from the path's geometry: a body 0.6 wide leaves a tile 1.2 wide when its
    /// centre is more than 0.9 past the tile's centre, so the tile left last is the nearest one
    /// behind the character by more than that, on the line it runs along (of two side by side,
    /// left at the same moment, the one further along the path).
    /// </summary>
    public static Truth TruthAt(Vector3 pressedAt, Vector3 heading, TileCollider corner, float offset)
    {
        var side = new Vector3(heading.Z, 0, -heading.X);
        var tiles = GameWorld.PathBuilder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!)
            .Append(GameWorld.PathBuilder.startTileGameObject!.GetComponent<TileCollider>()!);
        var left = tiles
            .Select(t => (Tile: t, Along: Vector3.Dot(pressedAt - t.Transform.Position, heading), Across: Vector3.Dot(pressedAt - t.Transform.Position, side)))
            .Where(t => t.Along > 0.9f && MathF.Abs(t.Across) < 0.9f)
            .OrderBy(t => t.Along)
            .ThenByDescending(t => t.Tile.ID)
            .First();
        var centre = left.Tile.Transform.Position;
        var distance = new Vector2(pressedAt.X - centre.X, pressedAt.Z - centre.Z).Length();
        Assert.True(corner.ID - left.Tile.ID is 1 or 2);
        return new Truth(left.Tile.ID, distance, offset);
    }

    public readonly record struct Truth(int TileID, float Distance, float Offset);
}
