using System.Globalization;

namespace GameComplexityApplication;

/// <summary>Prints one generated sequence, for trying the generator outside the game.</summary>
public static class GameComplexityTester
{
    public static void Main(string[] args)
    {
        _ = args;
        PrintSequence(Console.Out);
    }

    /// <summary>Prints one sequence; with a seed the same seed prints the same sequence.</summary>
    internal static void PrintSequence(TextWriter output, int? seed = null)
    {
        var times = seed is { } fixedSeed
            ? BaseLineTrack.getTimes(new Random(fixedSeed), 1, 2, 0.2, 0.7, 3, 7, 0.1, 0.1)
            : BaseLineTrack.getTimes(1, 2, 0.2, 0.7, 3, 7, 0.1, 0.1, 0);
        foreach (var time in times)
        {
            output.WriteLine(time.ToString(CultureInfo.InvariantCulture));
        }
    }
}
