/*
 * Runs the timing self-test and writes its report as plain text. Run measures the rates one after
 * another in a shared window, playing a newly built world at each, and keeps one labelled result
 * per rate. Print gets them only when all have succeeded, together with the speeds from the
 * experiment table, so a failure at any rate returns 2 without a report and a finished one returns
 * 0. In the report the first rate supplies the typical frame time and the worst rate the press
 * error, and the small helpers below turn seconds and counts into text that is the same under any
 * culture.
 */
using System.Globalization;
using TurnLab.Engine;
using TurnLab.Engine.Input;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib;
using TurnLab.Game.Experiments;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer;

namespace TurnLab;

/// <summary>
/// <c>timing</c>: the instrument measures its own timing on the machine it runs on, as timing
/// tools in psychology do. At each frame rate (30, 60, 144 a second and uncapped, or the one asked
/// with --fps or --uncapped) the game plays itself in the window for a few seconds (the bot, on a
/// store of its own, posting nothing) while real presses are sent to the window through the X
/// server's test extension, each at a moment bracketed by the program's clock; then it prints how
/// far the press times the game measured lie from those moments, how often the reported interval
/// held them, how many were lost, beside the gaps between input polls and the frame times, and
/// what those times mean as distance at each experiment's speed.
/// </summary>
internal static class TimingCommand
{
    /// <summary>
    /// The speed, in units a second, that a multiplier of 1 stands for. It is written here and not
    /// read from the world being played, so the distance table is only right while the two agree.
    /// </summary>
    private const float BaseSpeed = 12f;
    /// <summary>
    /// Appears only in the heading of the distance table, as a yardstick for the reader; no figure
    /// is computed from it.
    /// </summary>
    private const float TileEdge = 1.2f;
    /// <summary>
    /// Multiplied by the seconds asked, this gives the number of presses passed to the self-test at
    /// each rate: 10 seconds ask for 150.
    /// </summary>
    private const int PressesPerSecond = 15;

    public static int Run(LaunchOptions launch, DesktopSettings settings, DebugLog log, TextWriter output)
    {
        // Checked before any window is opened, so a machine without a display gets the reason in
        // the log and not a failure from the window library.
        if (WindowHost.MissingDisplay() is { } noDisplay)
        {
            log.Error($"The timing self-test needs a window: {noDisplay}");
            return 2;
        }

        // A null rate means uncapped. A rate asked with --fps wins when --uncapped is given too;
        // with neither, four passes are made.
        int?[] rates = launch.FramesPerSecond is { } asked ? [asked] : launch.Uncapped ? [null] : [30, 60, 144, null];
        var results = new List<(string Rate, PressSelfTestResult Result)>();
        for (var i = 0; i < rates.Length; i++)
        {
            var rate = rates[i];
            // With four rates the window is kept for i = 0 to 2 and let go at i = 3; with a single
            // rate, 0 < 0 is false and it is not kept at all.
            var options = new WindowOptions
            {
                // One window for all the rates: the software GL driver does not survive a second window in one process.
                KeepWindowOpen = i < rates.Length - 1,
                Width = settings.WindowWidth,
                Height = settings.WindowHeight,
                Title = "TurnLab timing self-test",
                Uncapped = rate is null,
                FramesPerSecond = rate,
            };
            // The world is handed over as a function that builds it, so no rate continues the game
            // another rate has played.
            var result = PressSelfTest.Run(options, () => PlayingWorld(settings, log), launch.TimingSeconds * PressesPerSecond, (0.15f, 0.6f));
            // Too few frames or gaps count as a failed run, just like null: Print divides by the
            // sum of the frame times and falls back on the last gap, and neither works on an empty
            // list.
            if (result is null || result.Frames.Count < 2 || result.PollGaps.Count < 2)
            {
                log.Error("The timing self-test could not run: it needs the window and an X display with the test extension (libXtst)");
                return 2;
            }

            results.Add((rate is { } r ? Invariant($"{r} fps") : "uncapped", result));
        }

        Print(output, settings, launch.TimingSeconds, results, Experiments(log));
        return 0;
    }

    /// <summary>The game playing itself, on a store of its own, past the tutorial and without adverts.</summary>
    private static World PlayingWorld(DesktopSettings settings, DebugLog log)
    {
        var buildList = GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0.3f, AdsEnabled = false });
        var services = new RunServices(log: log, platform: () => new GamePlatform { Device = new DesktopDevice(settings.Language, botPlays: true) });
        // Has to be stored before the world starts, so that the game finds the tutorial passed
        // when it looks.
        services.Store.SetString(PlayerPrefsConstants.UserPropertiesField, "{\"tutorialPassed\":true}");
        var world = World.Create(buildList, services);
        world.Start("Game");
        return world;
    }

    /// <summary>
    /// Times in the results are in seconds and become milliseconds only in the text. Needs at least
    /// one result, each with frames and poll gaps, which Run has made sure of.
    /// </summary>
    private static void Print(TextWriter output, DesktopSettings settings, int seconds, List<(string Rate, PressSelfTestResult Result)> results, IReadOnlyList<ExperimentParametersContainer> experiments)
    {
        output.WriteLine(Invariant($"TurnLab timing self-test: {seconds} s at each frame rate of the game playing itself in a {settings.WindowWidth}x{settings.WindowHeight} window, {Environment.ProcessorCount} processors, load average {LoadAverage()}"));
        // The first rate alone decides the wording of the next line and the uncertainty in it;
        // presses timed in another way at any rate are listed below the table.
        var first = results[0].Result;
        output.WriteLine(first.ClockUncertainty is { } uncertainty
            ? Invariant($"Press times: the X server's own stamps on the events, mapped to the program's clock by round trips to the server (the mapping unsure by {Ms(uncertainty)} at the end)")
            : "Press times: the input polls alone (this display gives no time stamps)");
        output.WriteLine("Presses: real ones through the X test extension, alternately the mouse button and Tab, held 1 to 30 ms; each press's moment is bracketed by the program's clock (from the request to the server's answer).");
        output.WriteLine("An error is how far the measured time lies outside that bracket (negative: too early); the bias is the mean of measured time less the bracket's middle.");
        output.WriteLine();
        output.WriteLine("  rate       frames/s  frame median   poll gap at a press: median / 99th   presses sent  lost   error median / 99th / max      inside interval  bias       interval median  bracket median");
        foreach (var (rate, result) in results)
        {
            // Frame times are durations, so count divided by sum is the mean rate: 300 frames
            // lasting 5 s in all give 60.0. A few long frames lower it while hardly moving the
            // median beside it.
            var frameTotal = result.Frames.Sum();
            // The two shares have different wholes: lost is out of all presses sent, inside only
            // out of those that arrived. With 150 sent, 3 lost and 147 inside, the row shows 2.0 %
            // and 100.0 %.
            output.WriteLine(Invariant($"  {rate,-9}  {result.Frames.Count / frameTotal,8:F1}  {Ms(PressSelfTestResult.Median(result.Frames)),12}   {Ms(TimeWeightedPercentile(result.PollGaps, 0.5)),20} / {Ms(TimeWeightedPercentile(result.PollGaps, 0.99)),8}   {result.Sent,12}  {Share(result.Lost, result.Sent),5}   {Ms(result.AbsoluteError(0.5)),8} / {Ms(result.AbsoluteError(0.99)),8} / {Ms(result.AbsoluteError(1)),8}   {Share(result.Inside, result.Sent - result.Lost),15}  {SignedMs(result.Bias),9}  {Ms(result.MedianInterval),15}  {Ms(result.MedianBracket),14}"));
        }

        output.WriteLine();
        output.WriteLine("Poll gap at a press: the gap between input polls that a press at any moment falls in (each gap weighted by its length, so the spin before a frame does not make it look short). Where the server dates the presses, the gap only delays when the game sees a press, not the time it measures; without the server's stamps it is the press's uncertainty.");
        // A rate gets a line only if some press was timed by something other than the display
        // server, so a run the server timed throughout adds nothing here.
        foreach (var (rate, result) in results.Where(r => r.Result.TimedByPolls > 0 || r.Result.Clocks.Keys.Any(c => c != PressClock.DisplayServer)))
        {
            output.WriteLine(Invariant($"  {rate}: {string.Join(", ", result.Clocks.Select(c => $"{c.Value} timed by {c.Key}"))} ({result.TimedByPolls} whose raw report never came)"));
        }

        foreach (var (rate, result) in results.Where(r => r.Result.Unmatched > 0))
        {
            output.WriteLine(Invariant($"  {rate}: {result.Unmatched} reported presses fall outside the time of any press sent (a press counted twice, or reported only after the next one was sent)"));
        }

        // The rate with the largest 99th percentile error, so the per press column shows the least
        // favourable case; the list is not empty, so there is always one.
        var worst = results.Select(r => r.Result).MaxBy(r => r.AbsoluteError(0.99))!;
        var medianFrame = PressSelfTestResult.Median(results[0].Result.Frames);
        output.WriteLine();
        output.WriteLine(Invariant($"Distance a time stands for, at each speed (a tile is {TileEdge} units; the session record measures once a frame, here at {results[0].Rate}, the precise measurement at the press, here its worst 99th percentile error):"));
        output.WriteLine("  experiment       speed  units/s   per frame median   per press 99th");
        // The base speed comes first with multiplier 1, so the table has a row even when no
        // experiments could be read.
        foreach (var (name, multiplier) in experiments.Select(e => (e.Experiment ?? "?", e.BoxSpeed)).Prepend(("(base speed)", 1f)))
        {
            // Speed times time gives distance: at 12 units a second a frame of 1/30 s stands for
            // 0.4 units, a third of a tile, and an error of 1 ms for 0.012.
            var speed = BaseSpeed * multiplier;
            output.WriteLine(Invariant($"  {name,-16} {multiplier,5:F2}  {speed,7:F2}   {speed * medianFrame,16:F3}   {speed * worst.AbsoluteError(0.99),14:F4}"));
        }

        output.WriteLine();
        output.WriteLine("What this cannot know: the time from a finger to the X server (the input device's own latency and its driver's), and from a drawn frame to the light of the display. Both add to what is measured here; a lab measures them with a photodiode or a tap sensor on the device itself.");
    }

    /// <summary>
    /// Takes the first field of Linux's load file, the average over the last minute. A system
    /// without that file gives an IOException and so "unknown"; the report goes on.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// A dash replaces the division when there is nothing to share, as when every press was lost.
    /// The 100.0 comes first to keep the sum out of whole-number division.
    /// </summary>
    private static string Share(int part, int whole) => whole == 0 ? "-" : Invariant($"{100.0 * part / whole:F1} %");

    /// <summary>
    /// The format has a part for each sign, so the direction of a bias shows: 0.0004 s gives +0.400
    /// ms, and zero takes the plus.
    /// </summary>
    private static string SignedMs(double seconds) => Invariant($"{seconds * 1000:+0.000;-0.000} ms");

    /// <summary>The experiments of the bundled table; none (with a warning) when it cannot be read.</summary>
    private static IReadOnlyList<ExperimentParametersContainer> Experiments(DebugLog log)
    {
        try
        {
            // The list is filled inside the try, so an error raised only while the rows are being
            // read through is still caught below.
            return [.. TsvArrayUtility.FromTsvTo(File.ReadAllText(ResearchServiceOptions.BundledExperimentTablePath)).Where(e => !e.IsEmpty)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or FormatException)
        {
            log.Warning($"The bundled experiment table could not be read ({e.Message}); only the base speed is shown");
            return [];
        }
    }

    /// <summary>
    /// Needs the gaps in ascending order and at least one of them. Adds them up until the sum
    /// reaches the asked fraction of the total time: for gaps of 1, 1, 1 and 7 ms the half is 5 ms,
    /// the sums run 1, 2, 3, 10, and the answer is 7, where a plain median would say 1.
    /// </summary>
    private static double TimeWeightedPercentile(IReadOnlyList<double> sortedGaps, double fraction)
    {
        var total = sortedGaps.Sum();
        var sum = 0d;
        foreach (var gap in sortedGaps)
        {
            sum += gap;
            if (sum >= fraction * total)
            {
                return gap;
            }
        }

        // Reached when the running sum never gets to the target, as with a fraction above 1; the
        // longest gap is then the answer.
        return sortedGaps[^1];
    }

    private static string Ms(double seconds) => Invariant($"{seconds * 1000:F2} ms");

    /// <summary>
    /// Taking a FormattableString puts off the formatting until the culture is chosen, so decimals
    /// have a point on any machine. Numbers already turned into text inside the argument are not
    /// changed by it.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
