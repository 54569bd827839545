using BenchmarkDotNet.Running;
using TurnLab.Benchmarks;

// "window" measures the desktop window's frame rate and needs a display; the rest is BenchmarkDotNet.
if (args is ["window", .. var rest])
{
    return WindowBenchmark.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
