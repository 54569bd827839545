namespace GameComplexityApplication;

/// <summary>A deterministic alternative to <see cref="BaseLineTrack"/>: a fixed easy/hard pattern repeated.</summary>
public static class BiModalDispersion
{
    /// <summary>How many times <see cref="getCrossTimes"/> repeats its pattern.</summary>
    public const int NCYCLES = 100;

    /// <summary>
    /// Returns <paramref name="n_easy"/> easy times followed by <paramref name="n_hard"/> hard times,
    /// repeated <see cref="NCYCLES"/> times; empty when both sizes are 0.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A size is negative.</exception>
    public static double[] getCrossTimes(int n_easy, double t_easy, int n_hard, double t_hard)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n_easy);
        ArgumentOutOfRangeException.ThrowIfNegative(n_hard);

        var cycleLength = n_easy + n_hard;
        var times = new double[cycleLength * NCYCLES];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = i % cycleLength < n_easy ? t_easy : t_hard;
        }

        return times;
    }
}
