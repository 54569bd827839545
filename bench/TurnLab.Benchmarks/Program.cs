using BenchmarkDotNet.Running;
using TurnLab.Benchmarks;

// "window" measures the desktop window's frame rate, "window-shot" draws the real game to a PNG and
// "launch" measures the time to the first frame, "overdraw" counts the fragments drawn per pixel,
// layer by layer, "shortcut" times one drawing shortcut off and on; they need a display. "new-games" times many
// short games headless. The rest is BenchmarkDotNet.
switch (args)
{
    case ["window", .. var rest]:
        return WindowBenchmark.Run(rest);
    case ["launch", .. var rest]:
        return LaunchBenchmark.Run(rest);
    case ["window-shot", .. var rest]:
        return RealGame.Shot(rest);
    case ["overdraw", .. var rest]:
        return OverdrawBenchmark.Run(rest);
    case ["new-games", .. var rest]:
        return NewGamesBenchmark.Run(rest);
    case ["shortcut", .. var rest]:
        return ShortcutBenchmark.Run(rest);
    case ["launch-bare"]:
        return LaunchBenchmark.RunBareWindow();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
