namespace TurnLab.Engine.Audio;

/// <summary>The ears of the scene (usually on the camera). Its class-wide <see cref="Volume"/> is the game's global volume.</summary>
public sealed class AudioListener : Behaviour
{
    private static float volume = 1f;

    /// <summary>The global volume, 0 (silent) to 1 (full).</summary>
    public static float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Audio.Output?.SetGlobalVolume(volume);
        }
    }

    internal override bool TakesFrameCalls => false;
}
