using BenchmarkDotNet.Attributes;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Game.Core;
using TurnLab.Game.PathGen;
using TurnLab.Game.Scenes;

namespace TurnLab.Benchmarks;

/// <summary>
/// One frame of play in the real game scene, logic only (no drawing): the character runs along a
/// path of 600 live tiles (with their gems), entering and leaving tiles that then fall and go back
/// to the pool. Each iteration starts from a freshly laid straight path of 600 tiles.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBenchmark
{
    // 120 runs of 5 tiles, each followed by a run that rounds to nothing, so the path runs
    // straight ahead and the character needs no turns.
    private static readonly double[] StraightPath = Enumerable.Range(0, 240).Select(i => i % 2 == 0 ? 0.5 : 0.0).ToArray();

    private HeadlessHost host = null!;
    private PlexonTileManager builder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh run with an in-memory store; the host's world ends it at clean-up.
        host = RealGame.Headless(new GameOptions(), new RunServices());
        host.RunFrame();
        builder = GameInstance.Instance!.PlexonTileManager!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup]
    public void LayStraightPathAndStartRunning()
    {
        var state = GameState.Instance!;
        state.inProccess = false;
        state.RestartGameprocess();
        builder.Clear();
        builder.SpawnTile(StraightPath, 0.1);
        GameInstance.Instance!.Player!.Turn();
        host.RunFrames(60);
    }

    /// <summary>600 frames (10 s of play) per iteration: the path stays between some 500 and 600 tiles.</summary>
    [Benchmark(OperationsPerInvoke = 1)]
    [InvocationCount(600)]
    public int PlayOneFrame()
    {
        host.RunFrame();
        return builder.CurrentTiles.Count;
    }
}
