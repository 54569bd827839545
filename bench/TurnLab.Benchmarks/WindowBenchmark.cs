using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Raylib;
using TurnLab.Engine.Raylib.UI;

namespace TurnLab.Benchmarks;

/// <summary>
/// Frame rate and frame times of the desktop window, uncapped, in two scenes: a field of 600 lit
/// tiles under a game screen, and the real game played by the bot. Each is measured against the
/// same picture drawn by a competent program without the engine (<see cref="BareScene"/>), in
/// the same window; rounds of the two alternate so that both see the same machine load, and in
/// the real game the bare loop takes the picture afresh before each of its rounds. Every
/// frame's time runs from the start of its logic to the end of its buffer swap. Run under a
/// display (xvfb-run -a).
/// </summary>
internal static class WindowBenchmark
{
    private const int WarmUpFrames = 120;

    // The real game is measured from here: the bot runs without mistakes, so the path has been
    // extended a few times and the clouds and islands along it have come in.
    private const int GameWarmUpFrames = 1500;

    private static readonly FrameSplit EngineSplit = new();
    private static readonly FrameSplit BareSplit = new();

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 400;
        if (WindowSession.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }

        using var session = WindowSession.Open(new WindowOptions { Uncapped = true }, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        var font = session.Text.BoldFile ?? session.Text.RegularFile;
        var size = WindowSession.RenderSize;
        Console.WriteLine($"Window {size.X}x{size.Y}, uncapped; {rounds} rounds of {frames} frames per side and scene; font {font ?? "built-in"}");

        var tiles = new WindowScene();
        using (var world = World.Create([new SceneDefinition("tiles", tiles.Build)], new RunServices()))
        {
            world.Start();
            using var bare = new BareScene(world, size, font);
            Measure($"Tiles ({tiles.Tiles.Count} tiles, character, game screen)", rounds, frames, () => session.RunFrame(world), () => bare.Frame);
        }

        using (var game = RealGame.Start())
        {
            for (var i = 0; i < GameWarmUpFrames; i++)
            {
                EngineFrame(session, game);
            }

            // The game moves on, so the bare loop takes the picture afresh before each of its
            // rounds: both sides then draw what the player sees at about the same time.
            BareScene? bare = null;
            Action BareRound()
            {
                bare?.Dispose();
                var current = new BareScene(game.World, size, font);
                bare = current;
                return () => BareFrame(current);
            }

            var before = (game.Tiles, game.World.Renderers.Count, session.Scene.DrawnLastFrame);
            try
            {
                Measure("Real game (bot without mistakes, fixed seed)", rounds, frames, () => EngineFrame(session, game), BareRound);
            }
            finally
            {
                bare?.Dispose();
            }

            Console.WriteLine($"  engine frame, mean: {EngineSplit}");
            Console.WriteLine($"  bare frame, mean:   {BareSplit}");
            Console.WriteLine($"  path of {before.Tiles} tiles, {before.Count} renderers ({before.DrawnLastFrame} in view) at the start; {game.Tiles} tiles, {game.World.Renderers.Count} renderers at the end");
        }

        return 0;
    }

    /// <summary>One frame of the real game at a fixed step of game time, drawn as the window draws it.</summary>
    private static void EngineFrame(WindowSession session, RealGame game)
    {
        var start = Stopwatch.GetTimestamp();
        game.Step(WindowSession.RenderSize);
        var logic = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        session.Scene.Draw(game.World, WindowSession.RenderSize);
        var scene = Stopwatch.GetTimestamp();
        session.Ui.Draw(game.World, WindowSession.RenderSize);
        var drawn = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        EngineSplit.Add(start, logic, scene, drawn, Stopwatch.GetTimestamp());
    }

    /// <summary>The same picture drawn without the engine, timed as <see cref="EngineFrame"/> is (it has no logic).</summary>
    private static void BareFrame(BareScene bare)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.BeginDrawing();
        bare.Draw();
        var drawn = Stopwatch.GetTimestamp();
        Raylib_cs.Raylib.EndDrawing();
        BareSplit.Add(start, start, bare.SceneDrawnAt, drawn, Stopwatch.GetTimestamp());
    }

    /// <param name="bareRound">Called before each round of the bare loop: the frame it draws in that round.</param>
    private static void Measure(string scene, int rounds, int frames, Action engineFrame, Func<Action> bareRound)
    {
        var bareFrame = bareRound();
        for (var i = 0; i < WarmUpFrames; i++)
        {
            engineFrame();
            bareFrame();
        }

        EngineSplit.Clear();
        BareSplit.Clear();
        var engine = new Side();
        var bare = new Side();
        for (var round = 0; round < rounds; round++)
        {
            engine.Round(frames, engineFrame);
            bare.Round(frames, bareRound());
        }

        Console.WriteLine(scene);
        Console.WriteLine($"  engine : {engine}");
        Console.WriteLine($"  bare   : {bare}");
        var ratios = engine.RoundMeans.Zip(bare.RoundMeans, (e, b) => e / b).ToList();
        Console.WriteLine($"  engine / bare frame time: {engine.Mean / bare.Mean:F3} (rounds: {string.Join(" ", ratios.Select(x => x.ToString("F3", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"  managed allocation per engine frame: {engine.AllocatedPerFrame:F1} bytes");
        Console.WriteLine($"  CPU per frame, engine: {engine.Cpu()}");
        Console.WriteLine($"  CPU per frame, bare:   {bare.Cpu()}");
    }

    /// <summary>
    /// Where a frame's time goes: the game's logic, handing the 3D scene and then the user
    /// interface (its layout and texts) to the driver, and the buffer swap (where software GL
    /// does most of its drawing).
    /// </summary>
    private sealed class FrameSplit
    {
        private long logic;
        private long scene;
        private long ui;
        private long swap;
        private long frames;

        public void Clear() => (logic, scene, ui, swap, frames) = (0, 0, 0, 0, 0);

        public void Add(long start, long logicEnd, long sceneEnd, long drawEnd, long swapEnd)
        {
            logic += logicEnd - start;
            scene += sceneEnd - logicEnd;
            ui += drawEnd - sceneEnd;
            swap += swapEnd - drawEnd;
            frames++;
        }

        public override string ToString()
        {
            double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames);
            return string.Create(CultureInfo.InvariantCulture, $"logic {Ms(logic):F3} ms, scene drawing calls {Ms(scene):F3} ms, interface drawing calls {Ms(ui):F3} ms, swap {Ms(swap):F3} ms");
        }
    }

    private sealed class Side
    {
        private readonly List<double> times = [];
        private readonly Dictionary<string, (long Run, long Wait)> cpu = ThreadClock.Groups.ToDictionary(g => g, _ => (0L, 0L));
        private long allocated;

        public List<double> RoundMeans { get; } = [];

        public double Mean => times.Average();

        public double AllocatedPerFrame => allocated / (double)times.Count;

        public void Round(int frames, Action frame)
        {
            var threads = ThreadClock.Read();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            var last = TimeSpan.Zero;
            for (var i = 0; i < frames; i++)
            {
                frame();
                var now = clock.Elapsed;
                times.Add((now - last).TotalMilliseconds);
                last = now;
            }

            RoundMeans.Add(clock.Elapsed.TotalMilliseconds / frames);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            foreach (var (group, (run, wait)) in ThreadClock.Between(threads, ThreadClock.Read()))
            {
                var (r, w) = cpu[group];
                cpu[group] = (r + run, w + wait);
            }
        }

        /// <summary>Milliseconds per frame each group of threads ran, and (in brackets) waited for a core.</summary>
        public string Cpu()
        {
            string Ms(long ns) => (ns / 1e6 / Math.Max(1, times.Count)).ToString("F3", CultureInfo.InvariantCulture);
            var raster = ThreadClock.RasterThreads();
            return string.Join(", ", ThreadClock.Groups.Select(g => $"{(g == ThreadClock.Raster ? $"{g} ({raster} threads)" : g)} {Ms(cpu[g].Run)} ms ({Ms(cpu[g].Wait)})"));
        }

        public override string ToString()
        {
            var sorted = times.Order().ToList();
            double At(double q) => sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
            return string.Create(
                CultureInfo.InvariantCulture,
                $"{1000 / Mean,6:F0} fps  p50 {At(0.5),6:F2} ms  p99 {At(0.99),6:F2} ms   (round means: {string.Join(" ", RoundMeans.Select(t => t.ToString("F2", CultureInfo.InvariantCulture)))} ms)");
        }
    }
}
