/*
 * Checks the sequence of turn times that BaseLineTrack.getTimes builds from alternating groups of
 * easy and hard times. Tests that go through Generate fix the time ranges and the seed and vary
 * the group size bounds, while others pass a ScriptedRandom so that every drawn size is known
 * beforehand. Where the fallback warning matters, a CapturingLogSink on a RunServices is set up
 * before the call.
 */
using GameComplexityApplication;
using TurnLab.Engine.Logging;

namespace TurnLab.Game.Tests.PathGen;

public class BaseLineTrackTests
{
    private const double EasyMin = 0.2;
    private const double EasyMax = 0.7;
    /// <summary>
    /// Passed as both minimum and maximum, so hard times are exactly 0.1. It lies below EasyMin,
    /// which lets IsEasy tell the two groups apart.
    /// </summary>
    private const double Hard = 0.1;

    private static double[] Generate(int minEasy, int maxEasy, int minHard, int maxHard) =>
        BaseLineTrack.getTimes(minEasy, maxEasy, EasyMin, EasyMax, minHard, maxHard, Hard, Hard, 12345);

    private static bool IsEasy(double time) => time is >= EasyMin and < EasyMax;

    /// <summary>
    /// The rows cover negative minimums, groups that may be empty and sizes far above 100; the
    /// length must stay 100 in each case.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 7)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(1, 1, 0, 0)]
    [InlineData(-5, 1, -5, 1)]
    [InlineData(0, 150, 0, 150)]
    [InlineData(100, 100, 3, 7)]
    [InlineData(1, 2, 1_000_000_000, int.MaxValue)]
    public void AlwaysReturnsExactlyOneHundredTimes(int minEasy, int maxEasy, int minHard, int maxHard)
    {
        var times = Generate(minEasy, maxEasy, minHard, maxHard);

        Assert.Equal(BaseLineTrack.TOTAL_NUM_LINES, times.Length);
        Assert.All(times, t => Assert.True(IsEasy(t) || t == Hard, $"unexpected time {t}"));
    }

    [Fact]
    public void DrawsSizeThenValuesForEachGroupAndTrimsTheLastCycle()
    {
        // 90 easy + 8 hard bring the count to 98; the next cycle draws 2 easy and 7 hard, and the
        // trimming keeps only the two easy values. The fourth size draw still happens.
        var random = new ScriptedRandom(90, 8, 2, 7);

        var times = BaseLineTrack.getTimes(random, 0, 100, 1.0, 2.0, 0, 10, 10.0, 11.0);

        Assert.Equal(4, random.SizeDraws);
        Assert.Equal(100, times.Length);
        for (var i = 0; i < times.Length; i++)
        {
            // Every value takes the next fraction in draw order: easy ones from [1, 2), hard from [10, 11).
            var groupStart = i is >= 90 and < 98 ? 10.0 : 1.0;
            // Index 5 is easy and gives 1 + 5/128; index 90 is hard and gives 10 + 90/128.
            // Fractions of 128 are exact in binary, so no tolerance is needed.
            Assert.Equal(groupStart + i / 128.0, times[i]);
        }
    }

    /// <summary>Ranges of one size (also a minimum one above its maximum, which yields the minimum) repeat one pattern of groups.</summary>
    [Theory]
    [InlineData(1, 1, 1, 1, 1, 1)]
    [InlineData(3, 2, 1, 0, 3, 1)]
    [InlineData(3, 2, 1, 1, 3, 1)]
    public void FixedGroupSizesRepeatOnePattern(int minEasy, int maxEasy, int minHard, int maxHard, int easy, int hard)
    {
        var times = Generate(minEasy, maxEasy, minHard, maxHard);

        for (var i = 0; i < times.Length; i++)
        {
            // With 3 easy and 1 hard the period is 4: indices 0 to 2 are easy, and index 3 is hard
            // because 3 % 4 is not below 3.
            Assert.Equal(i % (easy + hard) < easy, IsEasy(times[i]));
        }
    }

    /// <summary>
    /// A minimum one above its maximum is still accepted, so these gaps are two or more. In the
    /// last row, subtracting the bounds as plain ints would wrap to -1 and hide the inversion.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 3, 7, "n_min_easy")]
    [InlineData(1, 2, 9, 7, "n_min_hard")]
    [InlineData(int.MaxValue, int.MinValue, 3, 7, "n_min_easy")]
    public void WiderInversionIsRejected(int minEasy, int maxEasy, int minHard, int maxHard, string paramName)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Generate(minEasy, maxEasy, minHard, maxHard));

        Assert.Equal(paramName, error.ParamName);
    }

    /// <summary>
    /// None of these ranges can yield a positive size; 0..-1 is inverted by one and so yields its
    /// minimum, 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(-3, -1, 0, -1)]
    [InlineData(0, -1, -2, -2)]
    public void RangesThatCanNeverAddFallBackToDefaultSizesWithAWarning(int minEasy, int maxEasy, int minHard, int maxHard)
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        // The scripted generator checks that the sizes come from the default ranges 1..2 and 3..7.
        var random = new ScriptedRandom([.. Enumerable.Repeat(new[] { 2, 3 }, 20).SelectMany(pair => pair)]);

        // Twenty pairs of 2 easy and 3 hard make 20 × 5 = 100 times, so the script holds just
        // enough sizes.
        var times = BaseLineTrack.getTimes(random, minEasy, maxEasy, EasyMin, EasyMax, minHard, maxHard, Hard, Hard);

        Assert.Equal(100, times.Length);
        Assert.True(IsEasy(times[0]) && IsEasy(times[1]) && !IsEasy(times[2]));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("can never add a turn time", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, 0, 3, 3, false)]
    [InlineData(2, 2, 0, 0, true)]
    public void OneEmptyRangeLeavesTheOtherInUseWithoutTheFallback(int minEasy, int maxEasy, int minHard, int maxHard, bool onlyEasy)
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        var times = Generate(minEasy, maxEasy, minHard, maxHard);

        Assert.All(times, t => Assert.Equal(onlyEasy, IsEasy(t)));
        Assert.DoesNotContain(log.Messages(LogLevel.Warning), m => m.Contains("can never add a turn time", StringComparison.Ordinal));
    }

    [Fact]
    public void EmptyCyclesAreDrawnAgain()
    {
        // Sizes of 0 in both groups add nothing; the following cycles fill the sequence.
        var random = new ScriptedRandom(0, 0, 60, 0, 0, 0, 40, 0);

        // The cycles draw 0+0, 60+0, 0+0 and 40+0, which reaches 100 after eight size draws.
        var times = BaseLineTrack.getTimes(random, 0, 100, EasyMin, EasyMax, 0, 1, Hard, Hard);

        Assert.Equal(8, random.SizeDraws);
        Assert.All(times, t => Assert.True(IsEasy(t)));
    }
}
