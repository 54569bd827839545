using BenchmarkDotNet.Running;
using TurnLab.Benchmarks;

// "window" measures the desktop window's frame rate and "launch" the time to the first frame; both
// need a display. The rest is BenchmarkDotNet.
switch (args)
{
    case ["window", .. var rest]:
        return WindowBenchmark.Run(rest);
    case ["launch", .. var rest]:
        return LaunchBenchmark.Run(rest);
    case ["launch-bare"]:
        return LaunchBenchmark.RunBareWindow();
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
