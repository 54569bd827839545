namespace TurnLab.Engine.Raylib.Audio;

/// <summary>Sample format conversion for the sound device.</summary>
internal static class Pcm
{
    /// <summary>Samples from −1 to 1 as signed 16-bit values; values outside the range (and NaN, as silence) are clamped rather than wrapped.</summary>
    public static void ToInt16(ReadOnlySpan<float> samples, Span<short> output)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            output[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
    }
}
