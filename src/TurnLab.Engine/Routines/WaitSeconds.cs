namespace TurnLab.Engine.Routines;

/// <summary>Yielded by a routine to wait a number of seconds of game time (which stands still while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
