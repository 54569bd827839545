using System.Numerics;
using TurnLab.Engine.Audio;

namespace TurnLab.Testing;

/// <summary>Remembers what was played and at which global volume, for tests.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<(string Clip, Vector3 Position, float Volume, float GlobalVolume)> played = [];

    public IReadOnlyList<(string Clip, Vector3 Position, float Volume, float GlobalVolume)> Played => played;

    public float GlobalVolume { get; private set; } = 1f;

    /// <summary>False stands for a machine whose sound device could not be opened.</summary>
    public bool HasDevice { get; init; } = true;

    /// <summary>
    /// Copies the global volume in force at this call, so a later SetGlobalVolume leaves earlier
    /// entries as they were.
    /// </summary>
    public void Play(AudioClip clip, Vector3 position, float volume) => played.Add((clip.Name, position, volume, GlobalVolume));

    public void SetGlobalVolume(float volume) => GlobalVolume = volume;
}
