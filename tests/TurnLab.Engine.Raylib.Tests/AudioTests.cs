/*
 * Checks sample conversion, the capture of the sound library's own errors, and the playing of
 * clips through a real or missing device. The conversion test is pure arithmetic, while the other
 * two touch the machine's audio system, so they accept more than one environment: one ends early
 * without the native library, the other branches on whether a device opened. Warnings are read
 * from a log sink that must exist before the output is opened.
 */
using System.Numerics;
using TurnLab.Engine.Audio;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib.Audio;

namespace TurnLab.Engine.Raylib.Tests;

public class AudioTests
{
    /// <summary>
    /// Full scale is symmetric: -1 gives -32767, not -32768. 0.5 * 32767 is 16383.5, so the
    /// expected 16384 also pins rounding where truncation would give 16383.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, short.MaxValue)]
    [InlineData(-1f, -short.MaxValue)]
    [InlineData(0.5f, 16384)]
    [InlineData(1.7f, short.MaxValue)]
    [InlineData(-3f, -short.MaxValue)]
    [InlineData(float.NaN, 0)]
    public void SamplesBecomeSixteenBitValuesClampedNotWrapped(float sample, short expected)
    {
        var output = new short[1];

        Pcm.ToInt16([sample], output);

        Assert.Equal(expected, output[0]);
    }

    [Fact]
    public unsafe void TheSoundLibrarysOwnErrorsAreCountedInsteadOfPrinted()
    {
        if (!OperatingSystem.IsLinux() || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var library))
        {
            return;
        }

        AlsaMessages.Quiet();
        // The count belongs to the type and may already be above zero, so the test compares
        // against a reading taken just before the failing call.
        var before = AlsaMessages.Count;
        var open = (delegate* unmanaged[Cdecl]<nint*, byte*, int, int, int>)System.Runtime.InteropServices.NativeLibrary.GetExport(library, "snd_pcm_open");
        nint pcm = 0;
        // Native code reads the name up to a zero byte, hence the explicit terminator.
        var name = "turnlab-no-such-device\0"u8;
        fixed (byte* text = name)
        {
            Assert.NotEqual(0, open(&pcm, text, 0, 0));
        }

        Assert.True(AlsaMessages.Count > before);
    }

    [Fact]
    public void TheSoundDeviceIsOpenOrTheGameRunsSilentAfterExactlyOneWarning()
    {
        using var services = new RunServices();
        using var log = new CapturingLogSink(services);
        var beep = AudioClip.Synthesize("beep", 0.05f, t => MathF.Sin(t * 2 * MathF.PI * 880));
        var empty = new AudioClip("empty", [], 44100);

        using (var output = RaylibAudioOutput.Open())
        {
            output.SetGlobalVolume(0.3f);
            // Three plays more than one clip has voices, so running out of voices must neither
            // throw nor log a warning.
            for (var i = 0; i < RaylibAudioOutput.VoicesPerClip + 3; i++)
            {
                output.Play(beep, Vector3.Zero, 0.8f);
            }

            // Played twice to show that the warning comes once per clip, not once per play; the
            // empty clip still counts among the two cached below.
            output.Play(empty, Vector3.Zero, 1f);
            output.Play(empty, Vector3.Zero, 1f);
            output.SetGlobalVolume(1f);

            var warnings = log.Messages(LogLevel.Warning).ToList();
            if (output.IsReady)
            {
                Assert.Equal(2, output.CachedClipCount);
                Assert.Equal(["The sound clip empty has no samples to play"], warnings);
            }
            else
            {
                Assert.Equal(0, output.CachedClipCount);
                Assert.Equal(["No sound device could be opened; the game runs silent"], warnings);
            }
        }
    }
}
