/*
 * Checks that BiModalDispersion.getCrossTimes repeats one block of easy times followed by hard
 * times one hundred times, giving (easy + hard) × 100 values, and that negative group sizes throw.
 */
using GameComplexityApplication;

namespace TurnLab.Game.Tests.PathGen;

public class BiModalDispersionTests
{
    [Fact]
    public void RepeatsTheEasyHardPatternOneHundredTimes()
    {
        var times = BiModalDispersion.getCrossTimes(2, 0.5, 3, 0.1);

        double[] pattern = [0.5, 0.5, 0.1, 0.1, 0.1];
        Assert.Equal(Enumerable.Repeat(pattern, 100).SelectMany(p => p), times);
    }

    /// <summary>
    /// Zero is a valid size: 0 easy and 3 hard give 300 values, and two zeros give an empty array.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 300)]
    [InlineData(1, 0, 100)]
    public void LengthIsTheCycleTimesOneHundred(int easy, int hard, int expectedLength)
    {
        Assert.Equal(expectedLength, BiModalDispersion.getCrossTimes(easy, 0.5, hard, 0.1).Length);
    }

    [Theory]
    [InlineData(-1, 3)]
    [InlineData(2, -1)]
    public void NegativeSizesAreRejected(int easy, int hard)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => BiModalDispersion.getCrossTimes(easy, 0.5, hard, 0.1));
    }
}
