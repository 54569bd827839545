/*
 * Holds a sound as mono samples and converts it to and from WAV bytes. Synthesize fills a clip by
 * calling a wave function once per sample; FromWav walks a file's chunks until it knows the format
 * and meets the sound data, which Decode turns into samples. ToWav writes one fixed layout, so a
 * stereo or 8-bit file that is read and written again comes out as 16-bit mono.
 */
using System.Buffers.Binary;

namespace TurnLab.Engine.Audio;

/// <summary>A short sound: mono samples from −1 to 1 at a sample rate. Made in code or read from a WAV file.</summary>
public sealed class AudioClip : IAsset
{
    /// <summary>
    /// Keeps the given array itself, not a copy, and checks nothing: samples beyond −1 to 1 stay in
    /// the clip until ToWav clamps them.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? Samples.Length / (float)SampleRate : 0f;

    /// <summary>A clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t).</summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> wave, int sampleRate = 44100)
    {
        // A part of a sample is cut off and a negative length gives an empty clip: 0.5 s at 44100
        // makes 22050 samples, the one at index 11025 taken at t = 0.25.
        var samples = new float[Math.Max(0, (int)(seconds * sampleRate))];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(wave(i / (float)sampleRate), -1f, 1f);
        }

        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>The clip as a 16-bit mono PCM WAV file.</summary>
    public byte[] ToWav()
    {
        const int headerSize = 44;
        var data = Samples.Length * 2;
        var wav = new byte[headerSize + data];
        var span = wav.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the file's first 8 bytes: 100 samples give 200 data bytes, a
        // size of 236 and a file of 244.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (var i = 0; i < Samples.Length; i++)
        {
            var s = Samples[i];
            // Math.Clamp lets NaN through, so NaN is written as silence here. The scale is 32767
            // both ways: −1 becomes −32767.
            var value = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + (i * 2))..], value);
        }

        return wav;
    }

    /// <summary>Reads a PCM WAV file (8 or 16 bit, any channel count, mixed down to mono).</summary>
    /// <exception cref="FormatException">The bytes are not such a file.</exception>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new FormatException($"{name} is not a WAV file.");
        }

        int channels = 0, rate = 0, bits = 0;
        var offset = 12;
        while (offset + 8 <= wav.Length)
        {
            var id = wav.Slice(offset, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(offset + 4, 4));
            var body = offset + 8;
            if (size < 0 || body + size > wav.Length)
            {
                throw new FormatException($"{name} has a damaged chunk.");
            }

            // The format has to come before the sound: a data chunk met while channels is still 0
            // is skipped like an unknown one.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                var format = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body, 2));
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.Slice(body + 14, 2));
                if (format != 1 || channels < 1 || rate <= 0 || (bits != 8 && bits != 16))
                {
                    throw new FormatException($"{name} is not 8- or 16-bit PCM.");
                }
            }
            else if (id.SequenceEqual("data"u8) && channels > 0)
            {
                return new AudioClip(name, Decode(wav.Slice(body, size), channels, bits), rate);
            }

            // Chunks start at even distances, and the pad byte is not in the size: a 5-byte body
            // at offset 20 puts the next chunk at 26.
            offset = body + size + (size & 1);
        }

        throw new FormatException($"{name} has no sound data.");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int channels, int bits)
    {
        var bytesPerSample = bits / 8;
        // Only whole frames count, leftover bytes are dropped: 10 bytes of 16-bit stereo make 10 /
        // 4 = 2 frames.
        var frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames];
        for (var f = 0; f < frames; f++)
        {
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var at = ((f * channels) + c) * bytesPerSample;
                // 8-bit samples are unsigned with silence at 128, 16-bit ones signed: byte 0 and
                // −32768 both give −1, byte 192 gives 0.5.
                sum += bits == 16 ? BinaryPrimitives.ReadInt16LittleEndian(data.Slice(at, 2)) / 32768f : (data[at] - 128) / 128f;
            }

            samples[f] = sum / channels;
        }

        return samples;
    }
}
