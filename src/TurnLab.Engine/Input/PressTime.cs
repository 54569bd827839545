namespace TurnLab.Engine.Input;

/// <summary>
/// The interval in which a press happened, in unscaled seconds since the world started (the
/// clock of <see cref="GameTime.UnscaledTime"/>).
/// </summary>
public readonly record struct PressTime(double Earliest, double Latest)
{
    /// <summary>The middle of the interval: the estimate whose error is at most half its width.</summary>
    public double Estimate => (Earliest + Latest) * 0.5;

    /// <summary>Width of the interval: how uncertain the press's time is.</summary>
    public double Uncertainty => Latest - Earliest;
}
