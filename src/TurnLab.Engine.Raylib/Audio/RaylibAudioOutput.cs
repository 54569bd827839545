using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TurnLab.Engine.Audio;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib.Audio;

/// <summary>
/// Plays clips on the machine's sound device. Each clip becomes a device sound the first time it
/// plays, with a few voices so that quick repeats overlap instead of cutting each other off.
/// Without a sound device everything is silent, after one warning.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>How many copies of one clip can sound at once; a further play restarts the one started longest ago.</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, Voices?> clips = [];
    private bool ready;

    private RaylibAudioOutput(bool ready)
    {
        this.ready = ready;
    }

    /// <summary>Whether a sound device is open (false: silent).</summary>
    public bool IsReady => ready;

    public bool HasDevice => ready;

    /// <summary>Clips converted for the device so far.</summary>
    public int CachedClipCount => clips.Count;

    public static RaylibAudioOutput Open()
    {
        AlsaMessages.Quiet();
        var before = AlsaMessages.Count;
        Rl.InitAudioDevice();
        if (AlsaMessages.Count > before)
        {
            Log.Info($"The sound library reported {AlsaMessages.Count - before} messages while looking for a sound device");
        }

        if (Rl.IsAudioDeviceReady())
        {
            return new RaylibAudioOutput(ready: true);
        }

        Log.Warning("No sound device could be opened; the game runs silent");
        return new RaylibAudioOutput(ready: false);
    }

    public void Play(AudioClip clip, Vector3 position, float volume)
    {
        if (!ready)
        {
            return;
        }

        if (!clips.TryGetValue(clip, out var voices))
        {
            voices = Voices.Load(clip);
            clips[clip] = voices;
        }

        voices?.Play(volume);
    }

    public void SetGlobalVolume(float volume)
    {
        if (ready)
        {
            Rl.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Dispose()
    {
        if (!ready)
        {
            return;
        }

        foreach (var voices in clips.Values)
        {
            voices?.Unload();
        }

        clips.Clear();
        Rl.CloseAudioDevice();
        ready = false;
    }

    /// <summary>One clip on the device: the sound and aliases that share its samples.</summary>
    private sealed class Voices
    {
        private readonly Sound[] sounds;
        private int next;

        private Voices(Sound[] sounds)
        {
            this.sounds = sounds;
        }

        /// <summary>The clip as device sounds; none (with a warning) when it has no samples or the device refuses it.</summary>
        public static Voices? Load(AudioClip clip)
        {
            if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
            {
                Log.Warning($"The sound clip {clip.Name} has no samples to play");
                return null;
            }

            var bytes = (nuint)(clip.Samples.Length * sizeof(short));
            var data = (short*)NativeMemory.Alloc(bytes);
            try
            {
                Pcm.ToInt16(clip.Samples, new Span<short>(data, clip.Samples.Length));
                var wave = new Wave
                {
                    SampleCount = (uint)clip.Samples.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };

                // The device copies the samples, so the buffer can go right after.
                var sound = Rl.LoadSoundFromWave(wave);
                if (!Rl.IsSoundValid(sound))
                {
                    Log.Warning($"The sound clip {clip.Name} could not be loaded for the sound device");
                    return null;
                }

                var sounds = new Sound[VoicesPerClip];
                sounds[0] = sound;
                for (var i = 1; i < sounds.Length; i++)
                {
                    sounds[i] = Rl.LoadSoundAlias(sound);
                }

                return new Voices(sounds);
            }
            finally
            {
                NativeMemory.Free(data);
            }
        }

        public void Play(float volume)
        {
            var voice = -1;
            for (var i = 0; i < sounds.Length && voice < 0; i++)
            {
                var candidate = (next + i) % sounds.Length;
                if (!Rl.IsSoundPlaying(sounds[candidate]))
                {
                    voice = candidate;
                }
            }

            // All voices busy: the one after the last started is the one started longest ago.
            voice = voice < 0 ? next : voice;
            next = (voice + 1) % sounds.Length;
            Rl.SetSoundVolume(sounds[voice], volume);
            Rl.PlaySound(sounds[voice]);
        }

        public void Unload()
        {
            for (var i = sounds.Length - 1; i >= 1; i--)
            {
                Rl.UnloadSoundAlias(sounds[i]);
            }

            Rl.UnloadSound(sounds[0]);
        }
    }
}
