using System.Globalization;

namespace TurnLab.Research.Contract;

/// <summary>An inclusive range of integers, stored as the JSON object {"min", "max"}.</summary>
[Serializable]
public record struct IntRange
{
    public int min;
    public int max;

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "min: {0}, max: {1}", min, max);
}
