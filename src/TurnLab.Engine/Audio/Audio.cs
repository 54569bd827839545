using System.Numerics;

namespace TurnLab.Engine.Audio;

/// <summary>One-shot sound playback through the output the host installed (none: silence).</summary>
public static class Audio
{
    private static IAudioOutput? output;

    /// <summary>The sound output; hosts set it, and it hears the current global volume at once.</summary>
    public static IAudioOutput? Output
    {
        get => output;
        set
        {
            output = value;
            output?.SetGlobalVolume(AudioListener.Volume);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> with <paramref name="volume"/> (0 to 1); an absent clip plays nothing.</summary>
    public static void PlayOneShot(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is not null)
        {
            output?.Play(clip, position, Math.Clamp(volume, 0f, 1f));
        }
    }
}
