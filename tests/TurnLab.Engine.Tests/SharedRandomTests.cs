/*
 * Checks that SharedRandom repeats its draws for a seed and keeps to its ranges. The generator is
 * shared state, so a run is held open for each test and closed in Dispose.
 */
namespace TurnLab.Engine.Tests;

public sealed class SharedRandomTests : IDisposable
{
    private readonly RunServices run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void SameSeedRepeatsTheDraws()
    {
        SharedRandom.Seed(42);
        var first = Draws();
        SharedRandom.Seed(42);

        Assert.Equal(first, Draws());

        // Uses all three kinds of draw, integer range, float range and Value, so each must follow
        // the seed.
        static float[] Draws() => [SharedRandom.Range(0, 1000), SharedRandom.Range(-5f, 5f), SharedRandom.Value];
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void EmptyIntegerRangeGivesItsMinimum(int min, int max)
    {
        Assert.Equal(min, SharedRandom.Range(min, max));
    }

    [Fact]
    public void DrawsStayInsideTheirRanges()
    {
        SharedRandom.Seed(7);
        // The upper end of an integer range is excluded, so -1 to 2 yields -1, 0 and 1.
        var integers = Enumerable.Range(0, 2000).Select(_ => SharedRandom.Range(-1, 2)).ToHashSet();
        var floats = Enumerable.Range(0, 2000).Select(_ => SharedRandom.Range(0.1f, 0.7f)).ToArray();

        Assert.Equal([-1, 0, 1], integers.Order());
        Assert.All(floats, f => Assert.InRange(f, 0.1f, 0.7f));
    }

    /// <summary>
    /// With -3 and 1e-7, computing min + (max - min) in floats would round to 0 and miss max; with
    /// the largest floats, max - min would overflow to infinity.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3f, 1e-7f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    [InlineData(5f, 2f)]
    public void FloatRangeReachesBothEndsExactly(float min, float max)
    {
        var lowest = SharedRandom.UnitFromStep(0);
        var highest = SharedRandom.UnitFromStep(1 << 24);

        Assert.Equal((0f, 1f), (lowest, highest));
        Assert.Equal(min, SharedRandom.Lerp(min, max, lowest));
        Assert.Equal(max, SharedRandom.Lerp(min, max, highest));
        Assert.True(float.IsFinite(SharedRandom.Lerp(min, max, 0.5f)));
    }
}
