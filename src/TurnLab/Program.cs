/*
 * Parses the arguments, runs one mode and returns its exit code. Help and turn times finish before
 * any settings are loaded, while replay, timing and the ordinary game share the settings and log
 * built after them. Arguments that cannot be parsed give exit code 2.
 */
using GameComplexityApplication;
using TurnLab.Engine.Logging;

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

        // Reading the settings can produce warnings before the log exists, so they wait in a list
        // and are logged once it does.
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

        return await DesktopRun.RunAsync(launch, settings, log, Console.Out).ConfigureAwait(false);
    }
}
