using System.Globalization;
using TurnLab.Engine;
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
/// tools in psychology do. The game plays itself in the window for a few seconds (the bot, on a
/// store of its own, posting nothing) while the input polls and the frames are timed; then it
/// prints how often input was sampled, how long frames lasted, and what those times mean as
/// distance at each experiment's speed: the uncertainty of a turn measured once a frame, and of
/// one measured from the press's own time.
/// </summary>
internal static class TimingCommand
{
    private const float BaseSpeed = 12f;
    private const float TileEdge = 1.2f;
    private const int SetUpFrames = 10;

    public static int Run(LaunchOptions launch, DesktopSettings settings, DebugLog log, TextWriter output)
    {
        if (WindowHost.MissingDisplay() is { } noDisplay)
        {
            log.Error($"The timing self-test needs a window: {noDisplay}");
            return 2;
        }

        var frames = new List<double>();
        var pollGaps = new List<double>();
        var seconds = (double)launch.TimingSeconds;
        var elapsed = 0d;
        var options = new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Title = "TurnLab timing self-test",
            Uncapped = launch.FramesPerSecond is null && (launch.Uncapped || settings.Uncapped),
            FramesPerSecond = launch.FramesPerSecond,
            PollGaps = pollGaps,
            FrameSeconds = () =>
            {
                // Asked as each frame begins, when the frame before has ended.
                if (World.Current is { } world && GameTime.FrameCount > 0)
                {
                    if (GameTime.FrameCount == SetUpFrames)
                    {
                        // Polls from here on: the first frames include the window's and the scene's set-up.
                        pollGaps.Clear();
                    }

                    frames.Add(GameTime.UnscaledDeltaTime);
                    elapsed += GameTime.UnscaledDeltaTime;
                    if (elapsed >= seconds)
                    {
                        world.RequestQuit();
                    }
                }

                return null;
            },
        };

        var buildList = GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0.3f, AdsEnabled = false });
        var code = WindowHost.Run(options, () =>
        {
            var services = new RunServices(log: log, platform: () => new GamePlatform { Device = new DesktopDevice(settings.Language, botPlays: true) });
            services.Store.SetString(PlayerPrefsConstants.UserPropertiesField, "{\"tutorialPassed\":true}");
            var world = World.Create(buildList, services);
            world.Start("Game");
            return world;
        });

        if (code != 0 || frames.Count < 2 || pollGaps.Count < 2)
        {
            log.Error("The timing self-test needs the window, and the window could not open or run");
            return 2;
        }

        var steady = frames.Skip(Math.Min(SetUpFrames, frames.Count / 4)).ToList();
        Print(output, settings, seconds, steady, pollGaps, Experiments(log));
        return 0;
    }

    private static void Print(TextWriter output, DesktopSettings settings, double seconds, List<double> frames, List<double> pollGaps, IReadOnlyList<ExperimentParametersContainer> experiments)
    {
        frames.Sort();
        pollGaps.Sort();
        var frameTotal = frames.Sum();
        var pollTotal = pollGaps.Sum();
        var medianFrame = Percentile(frames, 0.5);
        var lateFrame = Percentile(frames, 0.99);
        // A press comes at any moment, so it falls in a long gap between polls more often than in
        // a short one: the press's uncertainty is the gap it fell in, weighted by the gap's length.
        var medianGap = TimeWeightedPercentile(pollGaps, 0.5);
        var lateGap = TimeWeightedPercentile(pollGaps, 0.99);

        output.WriteLine(Invariant($"TurnLab timing self-test: {seconds:F0} s of the game playing itself in a {settings.WindowWidth}x{settings.WindowHeight} window, {Environment.ProcessorCount} processors"));
        output.WriteLine(Invariant($"Input sampling: {pollGaps.Count + 1} polls, {pollGaps.Count / pollTotal:F0} a second, apart from the drawing"));
        output.WriteLine(Invariant($"Uncertainty of a press's time (the interval between the polls around it, for a press at any moment): median {Ms(medianGap)}, 99th percentile {Ms(lateGap)}, longest {Ms(pollGaps[^1])} (a frame's drawing, when no poll runs); {Share(pollGaps, 1.0 / 240):F1} % of the time within 1/240 s"));
        output.WriteLine(Invariant($"Frame times: {frames.Count} frames, {frames.Count / frameTotal:F1} a second; median {Ms(medianFrame)}, 5th to 95th percentile {Ms(Percentile(frames, 0.05))} to {Ms(Percentile(frames, 0.95))}, 99th {Ms(lateFrame)}, longest {Ms(frames[^1])}"));
        output.WriteLine(Invariant($"Frame-time histogram (ms): {Histogram(frames)}"));
        output.WriteLine(Invariant($"Distance a time stands for, at each speed (a tile is {TileEdge} units; the session record measures once a frame, the precise measurement at the press):"));
        output.WriteLine("  experiment       speed  units/s   per frame median / 99th   per press median / 99th / longest");
        foreach (var (name, multiplier) in experiments.Select(e => (e.Experiment ?? "?", e.BoxSpeed)).Prepend(("(base speed)", 1f)))
        {
            var speed = BaseSpeed * multiplier;
            output.WriteLine(Invariant($"  {name,-16} {multiplier,5:F2}  {speed,7:F2}   {speed * medianFrame,9:F3} / {speed * lateFrame,-11:F3}   {speed * medianGap,9:F4} / {speed * lateGap:F4} / {speed * pollGaps[^1]:F3}"));
        }
    }

    /// <summary>The experiments of the bundled table; none (with a warning) when it cannot be read.</summary>
    private static IReadOnlyList<ExperimentParametersContainer> Experiments(DebugLog log)
    {
        try
        {
            return [.. TsvArrayUtility.FromTsvTo(File.ReadAllText(ResearchServiceOptions.BundledExperimentTablePath)).Where(e => !e.IsEmpty)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IndexOutOfRangeException or FormatException)
        {
            log.Warning($"The bundled experiment table could not be read ({e.Message}); only the base speed is shown");
            return [];
        }
    }

    private static double TimeWeightedPercentile(List<double> sortedGaps, double fraction)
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

        return sortedGaps[^1];
    }

    /// <summary>Percent of the time covered by gaps of at most <paramref name="limit"/> seconds.</summary>
    private static double Share(List<double> gaps, double limit) => 100 * gaps.Where(g => g <= limit).Sum() / gaps.Sum();

    private static double Percentile(List<double> sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Round(fraction * (sorted.Count - 1)), 0, sorted.Count - 1)];

    /// <summary>Frames per millisecond bin up to 50 ms, the rest together.</summary>
    private static string Histogram(List<double> frames)
    {
        var bins = new SortedDictionary<int, int>();
        foreach (var frame in frames)
        {
            var ms = Math.Min(50, (int)(frame * 1000));
            bins[ms] = bins.GetValueOrDefault(ms) + 1;
        }

        return string.Join(", ", bins.Select(b => Invariant($"{(b.Key == 50 ? "50+" : b.Key.ToString(CultureInfo.InvariantCulture))}: {b.Value}")));
    }

    private static string Ms(double seconds) => Invariant($"{seconds * 1000:F2} ms");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
