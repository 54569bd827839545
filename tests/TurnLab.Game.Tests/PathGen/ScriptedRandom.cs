namespace TurnLab.Game.Tests.PathGen;

/// <summary>A generator that hands out scripted group sizes and fractions k/128 in draw order.</summary>
internal sealed class ScriptedRandom(params int[] sizes) : Random
{
    private int sizeIndex;
    private int fractionIndex;

    public int SizeDraws => sizeIndex;

    public override long NextInt64(long minValue, long maxValue)
    {
        var size = sizes[sizeIndex++];
        Assert.InRange(size, minValue, maxValue - 1);
        return size;
    }

    public override int Next(int minValue, int maxValue) => (int)NextInt64(minValue, maxValue);

    public override double NextDouble() => fractionIndex++ / 128.0;
}
