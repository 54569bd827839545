using BenchmarkDotNet.Attributes;
using GameComplexityApplication;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Game.Core;
using TurnLab.Game.PathGen;
using TurnLab.Game.Scenes;

namespace TurnLab.Benchmarks;

/// <summary>
/// Laying one batch of 100 runs (some 280 tiles) from a warm pool in the real game scene, and
/// handing the batch back to the pool the way fallen tiles go back. The collectibles the tiles'
/// spawners create on activation are part of the cost, as in the game.
/// </summary>
[MemoryDiagnoser]
public class PathBatchBenchmark
{
    private HeadlessHost host = null!;
    private PlexonTileManager builder = null!;
    private ObjectPoolManager pool = null!;
    private double[] times = [];
    private Action<PlexonTileManager, SceneObject?> setPathEnd = null!;

    /// <summary>The tiles' chance of a gem: the game's 0.2, and none, to show what the gems cost.</summary>
    [Params(0.2f, 0f)]
    public float GemChance { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A fresh run with an in-memory store; the host's world ends it at clean-up.
        host = RealGame.Headless(new GameOptions(), new RunServices());
        host.RunFrame();
        builder = GameInstance.Instance!.PlexonTileManager!;
        pool = builder.objectPool!;
        times = BaseLineTrack.getTimes(1, 2, 0.2, 0.7, 3, 7, 0.1, 0.1, 0);
        foreach (var tile in pool.poolList)
        {
            tile.GetComponent<CollectiblesSpawner>()!.probabilitySpawn = GemChance;
        }

        setPathEnd = typeof(PlexonTileManager).GetProperty(nameof(PlexonTileManager.CurrentTileGameObject))!
            .SetMethod!.CreateDelegate<Action<PlexonTileManager, SceneObject?>>();

        // The game lays its own first batch in the frame after the scene's first; hand that back
        // too, so that every measured frame starts from a path with no laid tiles.
        ReturnBatch();
        host.RunFrame();
        ReturnBatch();
        host.RunFrame();
        if (builder.CurrentTiles.Count != 0)
        {
            throw new InvalidOperationException($"The game laid {builder.CurrentTiles.Count} tiles by itself; the batch would not be measured alone.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>
    /// Lays a batch, hands it back, and runs the frame that follows, as in the game: the frame
    /// destroys the gems that tiles replaced when they were switched on again. Subtract
    /// <see cref="FrameAfterwards"/> for the batch alone.
    /// </summary>
    [Benchmark]
    public int LayAndHandBackBatch()
    {
        builder.SpawnTile(times, 0.1);
        var laid = builder.CurrentTiles.Count;
        ReturnBatch();
        host.RunFrame();
        return laid;
    }

    /// <summary>The frame on its own, with no laid tiles (as after <see cref="LayAndHandBackBatch"/>).</summary>
    [Benchmark(Baseline = true)]
    public void FrameAfterwards() => host.RunFrame();

    // What Clear does.
    private void ReturnBatch()
    {
        var tiles = builder.currentTilesList!;
        foreach (var tile in tiles)
        {
            pool.HideGameObject(tile);
        }

        tiles.Clear();
        builder.times = [];
        setPathEnd(builder, null);
    }
}
