namespace TurnLab.Engine.Input;

/// <summary>
/// When a press reported in a frame happened, as the input source saw it: in the interval from
/// <see cref="EarliestAge"/> to <see cref="SeenAge"/> seconds (unscaled) before the frame's input
/// sample. A source that looks only once a frame leaves it unknown (the default).
/// </summary>
public readonly record struct PressTiming(bool Known, float SeenAge, float EarliestAge)
{
    /// <summary>A press at an exact moment, <paramref name="age"/> seconds before the sample.</summary>
    public static PressTiming At(float age) => new(true, age, age);
}
