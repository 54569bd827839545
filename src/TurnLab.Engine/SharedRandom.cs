namespace TurnLab.Engine;

/// <summary>
/// The engine's shared random number generator, the active run's <see cref="RunServices.Random"/>.
/// Main thread only: it is not locked, like the rest of the frame loop's state.
/// </summary>
public static class SharedRandom
{
    // Value draws one of 2^24 + 1 evenly spaced steps, so that both 0 and 1 are reachable and
    // every step is exact in a float.
    private const int UnitSteps = 1 << 24;

    /// <summary>Restarts the shared generator from <paramref name="seed"/>, so later draws repeat.</summary>
    public static void Seed(int seed) => RunServices.Require().Reseed(seed);

    /// <summary>
    /// An integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>);
    /// <paramref name="minInclusive"/> when the range is empty.
    /// </summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : Generator.Next(minInclusive, maxExclusive);

    /// <summary>
    /// A float in [<paramref name="minInclusive"/>, <paramref name="maxInclusive"/>], both ends
    /// reachable. Reversed bounds give a value between them as well.
    /// </summary>
    public static float Range(float minInclusive, float maxInclusive) => Lerp(minInclusive, maxInclusive, Value);

    /// <summary>A float in [0, 1], both ends reachable.</summary>
    public static float Value => UnitFromStep(Generator.Next(0, UnitSteps + 1));

    private static Random Generator => RunServices.Require().Random;

    /// <summary>A new generator seeded from the millisecond tick counter, independent of the shared one.</summary>
    public static Random CreateTickSeeded() => new(Environment.TickCount);

    internal static float UnitFromStep(int step) => step / (float)UnitSteps;

    // Weighted so that t = 0 and t = 1 give exactly min and max; in double, so wide ranges don't overflow.
    internal static float Lerp(float min, float max, float t)
    {
        var value = (float)((min * (1.0 - t)) + (max * (double)t));
        return Math.Clamp(value, Math.Min(min, max), Math.Max(min, max));
    }
}
