using System.Diagnostics;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Game.Core;
using TurnLab.Game.Scenes;

namespace TurnLab.Benchmarks;

/// <summary>
/// Many short games headless, logic only: a sloppy bot (0.5) dies every few turns and starts
/// again, 20,000 frames from a fixed seed. Prints the frame times, those of the frames that
/// start a game, and the garbage collections with their total pause, which is what a collection
/// forced at every new game would show up in.
/// </summary>
internal static class NewGamesBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 20_000;
        using var host = RealGame.Headless(new GameOptions { Autoplay = true, AutoplaySloppiness = 0.5f, Seed = 5 }, new RunServices(seed: 5));
        host.FailOnComponentErrors = false;

        var times = new List<double>();
        var starts = new List<double>();
        var clock = new Stopwatch();
        var collections = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var pause = GC.GetTotalPauseDuration();
        for (var i = 0; i < frames; i++)
        {
            var over = GameState.Instance is { inProccess: false };
            clock.Restart();
            host.RunFrame();
            var ms = clock.Elapsed.TotalMilliseconds;
            times.Add(ms);
            if (over && GameState.Instance is { inProccess: true })
            {
                starts.Add(ms);
            }
        }

        times.Sort();
        double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine($"{frames} frames, {starts.Count} games started; frame p50 {At(0.5):F3} ms, p99 {At(0.99):F3} ms, p99.9 {At(0.999):F3} ms, max {times[^1]:F1} ms");
        Console.WriteLine($"frames that start a game: mean {(starts.Count > 0 ? starts.Average() : 0):F2} ms");
        Console.WriteLine($"collections: gen0 {GC.CollectionCount(0) - collections.Item1}, gen1 {GC.CollectionCount(1) - collections.Item2}, gen2 {GC.CollectionCount(2) - collections.Item3}; total pause {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F1} ms");
        return 0;
    }
}
