using System.Diagnostics;
using System.Globalization;
using TurnLab.Engine.Raylib;

namespace TurnLab.Benchmarks;

/// <summary>
/// "shortcut NAME [rounds] [frames]": what one of the window's drawing shortcuts saves:
/// "view culling", "stencil clear" (the frame's clear), "tight glyphs" (glyphs without the
/// transparent part of their atlas padding). The real game is played for 1,500
/// frames and then held still, and that one picture is drawn again and again, in rounds that
/// take turns with the shortcut off and on: the wall time and the CPU time of each group of
/// threads per frame, on the same picture and under the same machine load. Run under a display.
/// </summary>
internal static class ShortcutBenchmark
{
    public static int Run(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "tight glyphs";
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        using var session = WindowSession.Open(new WindowOptions { Uncapped = true }, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        Action<bool>? set = name switch
        {
            "view culling" => on => session.Scene.ViewCulling = on,
            "stencil clear" => on => session.Scene.ClearStencil = on,
            "tight glyphs" => on => session.Text.TightGlyphs = on,
            _ => null,
        };
        if (set is null)
        {
            Console.Error.WriteLine($"No drawing shortcut is called \"{name}\": \"view culling\", \"stencil clear\" or \"tight glyphs\"");
            return 1;
        }

        using var game = RealGame.Start();
        for (var i = 0; i < 1500; i++)
        {
            game.Step(WindowSession.RenderSize);
            Draw(session, game);
        }

        var wall = new double[2];
        var cpu = new[] { new Dictionary<string, long>(), new Dictionary<string, long>() };
        for (var round = 0; round < 2 * rounds; round++)
        {
            var on = round % 2;
            set(on == 1);
            var before = ThreadClock.Read();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                Draw(session, game);
            }

            wall[on] += clock.Elapsed.TotalMilliseconds;
            foreach (var (group, (run, _)) in ThreadClock.Between(before, ThreadClock.Read()))
            {
                cpu[on][group] = cpu[on].GetValueOrDefault(group) + run;
            }
        }

        var count = (double)rounds * frames;
        Console.WriteLine(FormattableString.Invariant($"\"{name}\" on one held picture of the real game ({game.World.Renderers.Count} renderers), {rounds} rounds of {frames} frames each way; per frame:"));
        for (var on = 0; on < 2; on++)
        {
            var groups = string.Join(", ", ThreadClock.Groups.Select(g => FormattableString.Invariant($"{g} {cpu[on].GetValueOrDefault(g) / 1e6 / count:F3} ms")));
            Console.WriteLine(FormattableString.Invariant($"  {(on == 1 ? "on " : "off")}: wall {wall[on] / count:F3} ms; CPU {groups}"));
        }

        return 0;
    }

    private static void Draw(WindowSession session, RealGame game)
    {
        Raylib_cs.Raylib.BeginDrawing();
        session.Draw(game.World);
        Raylib_cs.Raylib.EndDrawing();
    }
}
