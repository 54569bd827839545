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
    public static Truth TruthAt(Vector3 pressedAt, Vector3 heading, TileCollider corner, float offset) =>
        TruthAt(pressedAt, heading, corner.ID, offset, Tiles());

    /// <summary>The same from the tiles as they lay at an earlier moment (<see cref="Tiles"/>): tiles behind the character fall away.</summary>
    public static Truth TruthAt(Vector3 pressedAt, Vector3 heading, int cornerID, float offset, IReadOnlyList<(int ID, Vector3 Centre)> tiles)
    {
        var side = new Vector3(heading.Z, 0, -heading.X);
        var left = tiles
            .Select(t => (Tile: t, Along: Vector3.Dot(pressedAt - t.Centre, heading), Across: Vector3.Dot(pressedAt - t.Centre, side)))
            .Where(t => t.Along > 0.9f && MathF.Abs(t.Across) < 0.9f)
            .OrderBy(t => t.Along)
            .ThenByDescending(t => t.Tile.ID)
            .First();
        var centre = left.Tile.Centre;
        var distance = new Vector2(pressedAt.X - centre.X, pressedAt.Z - centre.Z).Length();
        Assert.True(cornerID - left.Tile.ID is 1 or 2, $"the tile left last at {pressedAt} is {left.Tile.ID}, not one of the two before corner {cornerID}");
        return new Truth(left.Tile.ID, distance, offset);
    }

    /// <summary>The path's tiles as they lie now, the start tile with them.</summary>
    public static IReadOnlyList<(int ID, Vector3 Centre)> Tiles() =>
        [.. GameWorld.PathBuilder.CurrentTiles.Select(t => t.GetComponent<TileCollider>()!)
            .Append(GameWorld.PathBuilder.startTileGameObject!.GetComponent<TileCollider>()!)
            .Select(t => (t.ID, t.Transform.Position))];

    public readonly record struct Truth(int TileID, float Distance, float Offset);
}
