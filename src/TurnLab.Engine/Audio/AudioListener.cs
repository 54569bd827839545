namespace TurnLab.Engine.Audio;

/// <summary>The ears of the scene (usually on the camera). Its class-wide <see cref="Volume"/> is the running game's global volume.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The active run's global volume (<see cref="RunServices.Volume"/>), 0 (silent) to 1 (full); 1 when no run is active.</summary>
    /// <exception cref="InvalidOperationException">Set while no run is active.</exception>
    public static float Volume
    {
        get => RunServices.Current?.Volume ?? 1f;
        set => RunServices.Require().Volume = value;
    }

    internal override bool TakesFrameCalls => false;
}
