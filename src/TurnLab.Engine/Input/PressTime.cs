namespace TurnLab.Engine.Input;

/// <summary>
/// When a press happened, in unscaled seconds since the world started (the clock of
/// <see cref="GameTime.UnscaledTime"/>): in the interval from <see cref="Earliest"/> to
/// <see cref="Latest"/>, best estimated at <see cref="Estimate"/> (not always the middle: a display
/// server's millisecond stamp says where in the interval the press most likely was).
/// </summary>
public readonly record struct PressTime(double Earliest, double Latest, double Estimate, PressClock Clock)
{
    /// <summary>Width of the interval: how uncertain the press's time is.</summary>
    public double Uncertainty => Latest - Earliest;
}
