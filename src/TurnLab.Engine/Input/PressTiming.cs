namespace TurnLab.Engine.Input;

/// <summary>
/// When a press reported in a frame happened, as the input source saw it: in the interval from
/// <see cref="EarliestAge"/> to <see cref="SeenAge"/> seconds (unscaled) before the frame's input
/// sample, best estimated at <see cref="EstimateAge"/>. A source that looks only once a frame leaves
/// it unknown (the default).
/// </summary>
public readonly record struct PressTiming(bool Known, float SeenAge, float EarliestAge, float EstimateAge, PressClock Clock)
{
    /// <summary>A press somewhere in an interval and nothing known beyond it: estimated at its middle.</summary>
    public static PressTiming Between(float seenAge, float earliestAge, PressClock clock) => new(true, seenAge, earliestAge, (seenAge + earliestAge) * 0.5f, clock);
}
