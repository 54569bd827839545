using System.Globalization;
using TurnLab.Engine.Logging;

namespace GameComplexityApplication;

/// <summary>
/// Generates the turn times of the path: groups of easy (long) runs alternating with groups of
/// hard (short) runs, with group sizes and times drawn at random within the given ranges.
/// </summary>
public static class BaseLineTrack
{
    /// <summary>Number of turn times in every generated sequence.</summary>
    public const int TOTAL_NUM_LINES = 100;

    // Group sizes used when neither given size range can ever add a value.
    private const int FallbackMinEasy = 1;
    private const int FallbackMaxEasy = 2;
    private const int FallbackMinHard = 3;
    private const int FallbackMaxHard = 7;

    /// <summary>
    /// Returns exactly <see cref="TOTAL_NUM_LINES"/> turn times. <paramref name="seed"/> is accepted
    /// for callers' sake but not used: every call draws from a clock-seeded generator, so every game
    /// gets a different path.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size range's minimum exceeds its maximum by more than one.</exception>
    public static double[] getTimes(
        int n_min_easy, int n_max_easy, double t_min_easy, double t_max_easy,
        int n_min_hard, int n_max_hard, double t_min_hard, double t_max_hard,
        int seed)
    {
        _ = seed;
        return getTimes(
            new Random(Environment.TickCount),
            n_min_easy, n_max_easy, t_min_easy, t_max_easy,
            n_min_hard, n_max_hard, t_min_hard, t_max_hard);
    }

    internal static double[] getTimes(
        Random random,
        int n_min_easy, int n_max_easy, double t_min_easy, double t_max_easy,
        int n_min_hard, int n_max_hard, double t_min_hard, double t_max_hard)
    {
        CheckSizeRange(n_min_easy, n_max_easy, nameof(n_min_easy));
        CheckSizeRange(n_min_hard, n_max_hard, nameof(n_min_hard));

        // Ranges that can never yield a positive size would keep the loop below drawing forever
        // (a table block without its turn lines gives 0..0 for both), so the path falls back to
        // the usual group sizes rather than hanging the game.
        if (!CanAddValues(n_min_easy, n_max_easy) && !CanAddValues(n_min_hard, n_max_hard))
        {
            Log.Warning(string.Format(
                CultureInfo.InvariantCulture,
                "Group size ranges {0}..{1} (easy) and {2}..{3} (hard) can never add a turn time; using {4}..{5} and {6}..{7}",
                n_min_easy, n_max_easy, n_min_hard, n_max_hard,
                FallbackMinEasy, FallbackMaxEasy, FallbackMinHard, FallbackMaxHard));
            (n_min_easy, n_max_easy) = (FallbackMinEasy, FallbackMaxEasy);
            (n_min_hard, n_max_hard) = (FallbackMinHard, FallbackMaxHard);
        }

        var times = new double[TOTAL_NUM_LINES];
        var count = 0;
        // The count is tested only between cycles: a cycle always draws both of its groups.
        while (count < TOTAL_NUM_LINES)
        {
            var easySize = DrawGroupSize(random, n_min_easy, n_max_easy);
            count = AppendGroup(random, times, count, easySize, t_min_easy, t_max_easy);
            var hardSize = DrawGroupSize(random, n_min_hard, n_max_hard);
            count = AppendGroup(random, times, count, hardSize, t_min_hard, t_max_hard);
        }

        return times;
    }

    private static void CheckSizeRange(int min, int max, string paramName)
    {
        // A minimum one above the maximum is an empty draw range that still yields the minimum.
        if ((long)min > (long)max + 1)
        {
            throw new ArgumentOutOfRangeException(
                paramName, min, $"The group size range {min}..{max} is inverted.");
        }
    }

    private static bool CanAddValues(int min, int max) => Math.Max(min, max) >= 1;

    // Draws from [min, max + 1); long arithmetic so that a maximum of int.MaxValue does not overflow.
    private static int DrawGroupSize(Random random, int min, int max) =>
        (int)random.NextInt64(min, (long)max + 1);

    private static int AppendGroup(Random random, double[] times, int count, int size, double tMin, double tMax)
    {
        // Values past the last slot would be trimmed from the end anyway, so they are not drawn:
        // the generator is discarded afterwards and a huge group costs no memory.
        var kept = Math.Min(size, times.Length - count);
        for (var i = 0; i < kept; i++)
        {
            times[count++] = tMin + (tMax - tMin) * random.NextDouble();
        }

        return count;
    }
}
