using System.Numerics;

namespace TurnLab.Engine.Audio;

/// <summary>Where sounds go: a sound device, a recorder in tests, or nowhere.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a clip once, at a world position, with a volume from 0 to 1 (before the global volume).</summary>
    void Play(AudioClip clip, Vector3 position, float volume);

    /// <summary>The global volume changed (0 silent, 1 full); it applies to sounds already playing too.</summary>
    void SetGlobalVolume(float volume);

    /// <summary>Whether a sound device plays what is sent here; false for an output that found none and stays silent.</summary>
    bool HasDevice => true;
}
