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

    internal static void PrintSequence(TextWriter output)
    {
        var times = BaseLineTrack.getTimes(1, 2, 0.2, 0.7, 3, 7, 0.1, 0.1, 0);
        foreach (var time in times)
        {
            output.WriteLine(time.ToString(CultureInfo.InvariantCulture));
        }
    }
}
