/*
 * Picks what a launch does and returns the process's exit code. Main parses the arguments and
 * answers help and turn-times at once; the rest goes through RunAsync, which loads the settings,
 * sets up the log and hands over to the replay, the timing test or the game. When the game can
 * have a window, RunAsync is given to WindowThread.Serve; otherwise it is awaited directly with no
 * window.
 */
using GameComplexityApplication;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib;
using TurnLab.Engine.Storage;

namespace TurnLab;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        LaunchOptions launch;
        try
        {
            launch = LaunchOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"{ex.Message} (TurnLab --help lists the options)");
            return 2;
        }

        if (launch.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (launch.PrintTurnTimes)
        {
            GameComplexityTester.PrintSequence(Console.Out, launch.Seed);
            return 0;
        }

        // A window run opens its window on this thread while the rest of its start runs on a worker.
        if (!launch.Headless && !launch.Replay && !launch.Timing && WindowHost.MissingDisplay() is null)
        {
            // Main does not wait for this load, so it overlaps with the opening of the window.
            _ = Task.Run(KeyValueStore.LoadLibraries);
            return WindowThread.Serve(window => RunAsync(launch, window));
        }

        return await RunAsync(launch, window: null).ConfigureAwait(false);
    }

    private static async Task<int> RunAsync(LaunchOptions launch, WindowThread? window)
    {
        // Settings are read before the log exists, so their warnings are held here and written
        // once it does.
        var warnings = new List<string>();
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), warnings.Add);
        var log = new DebugLog(new ConsoleLogSink(LogLevel.Warning));
        warnings.ForEach(log.Warning);
        if (launch.Replay)
        {
            return await ReplayCommand.RunAsync(launch, settings, log, Console.Out).ConfigureAwait(false);
        }

        if (launch.Timing)
        {
            return TimingCommand.Run(launch, settings, log, Console.Out);
        }

        return await DesktopRun.RunAsync(launch, settings, log, Console.Out, window is null ? null : window.Run).ConfigureAwait(false);
    }
}
