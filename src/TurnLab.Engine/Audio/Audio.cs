using System.Numerics;

namespace TurnLab.Engine.Audio;

/// <summary>One-shot sound playback through the active run's output (none: silence).</summary>
public static class Audio
{
    /// <summary>The active run's sound output (<see cref="RunServices.Audio"/>); null when silent.</summary>
    public static IAudioOutput? Output => RunServices.Current?.Audio;

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="position"/> with <paramref name="volume"/> (0 to 1); an absent clip plays nothing.</summary>
    public static void PlayOneShot(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is not null)
        {
            Output?.Play(clip, position, Math.Clamp(volume, 0f, 1f));
        }
    }
}
