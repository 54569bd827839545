/*
 * Checks that ArrayExtension joins two arrays into a new one and draws random elements from the
 * whole array, and that both methods name the offending argument when they refuse an input.
 */
using TurnLab.Game.Core;

namespace TurnLab.Game.Tests.Core;

public class ArrayExtensionTests
{
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3 }, new[] { 1, 2, 3 })]
    [InlineData(new int[0], new[] { 3, 4 }, new[] { 3, 4 })]
    [InlineData(new[] { 1 }, new int[0], new[] { 1 })]
    [InlineData(new int[0], new int[0], new int[0])]
    public void ConcatPutsYAfterXInANewArray(int[] x, int[] y, int[] expected)
    {
        var result = ArrayExtension.Concat(x, y);

        Assert.Equal(expected, result);
        // With one side empty the result equals the other input, yet it must still be a separate
        // array, so changing it can't alter that input.
        Assert.NotSame(x, result);
        Assert.NotSame(y, result);
    }

    [Fact]
    public void ConcatNamesTheMissingArgument()
    {
        Assert.Equal("x", Assert.Throws<ArgumentNullException>(() => ArrayExtension.Concat(null!, new[] { 1 })).ParamName);
        Assert.Equal("y", Assert.Throws<ArgumentNullException>(() => ArrayExtension.Concat(new[] { 1 }, null!)).ParamName);
    }

    [Fact]
    public void GetRandomElementReachesEveryElementAndNoOther()
    {
        string[] clips = ["a", "b", "c"];
        // A fixed seed repeats the same draws on each run. With 300 draws over three elements,
        // missing one is practically impossible.
        var random = new Random(7);

        var drawn = Enumerable.Range(0, 300).Select(_ => clips.GetRandomElement(random)).ToHashSet();

        Assert.Equal(clips.ToHashSet(), drawn);
        Assert.Equal("only", new[] { "only" }.GetRandomElement());
    }

    [Fact]
    public void GetRandomElementRejectsMissingOrEmptyArrays()
    {
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => ArrayExtension.GetRandomElement<int>(null!)).ParamName);
        // Assert.Throws wants the exact type, so an empty array must not give the
        // ArgumentNullException used for null.
        Assert.Equal("array", Assert.Throws<ArgumentException>(() => Array.Empty<int>().GetRandomElement()).ParamName);
    }
}
