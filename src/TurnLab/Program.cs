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
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        if (launch.ShowHelp)
        {
            Console.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (launch.PrintTurnTimes)
        {
            GameComplexityTester.Main([]);
            return 0;
        }

        var warnings = new List<string>();
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), warnings.Add);
        var console = new ConsoleLogSink(launch.Headless ? LogLevel.Warning : LogLevel.Information);
        Log.AddSink(console);
        try
        {
            warnings.ForEach(Log.Warning);
            return await DesktopRun.RunAsync(launch, settings, Console.Out).ConfigureAwait(false);
        }
        finally
        {
            Log.RemoveSink(console);
        }
    }
}
