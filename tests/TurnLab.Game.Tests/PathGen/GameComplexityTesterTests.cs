/*
 * Runs GameComplexityTester.PrintSequence into a StringWriter and checks that it writes 100 turn
 * times, one per line, whatever the culture.
 */
using System.Globalization;
using GameComplexityApplication;

namespace TurnLab.Game.Tests.PathGen;

public class GameComplexityTesterTests
{
    [Fact]
    public void PrintsOneHundredInvariantNumbersOnePerLine()
    {
        using var output = new StringWriter();

        GameComplexityTester.PrintSequence(output);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(100, lines.Length);
        Assert.All(lines, line =>
        {
            var value = double.Parse(line, NumberStyles.Float, CultureInfo.InvariantCulture);
            Assert.True(value == 0.1 || value is >= 0.2 and < 0.7, line);
            // Formatting the parsed value again must give the same text, which rules out padding
            // or extra digits.
            Assert.Equal(value.ToString(CultureInfo.InvariantCulture), line);
        });
    }
}
