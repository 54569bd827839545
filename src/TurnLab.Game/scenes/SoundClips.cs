using TurnLab.Engine.Audio;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The game's sounds, synthesised once: two of each, so the random pick is heard. Every clip
/// rises in a few milliseconds and dies away to silence, so none clicks at its start or end.
/// </summary>
internal static class SoundClips
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip[]> TurnClips = new(() => [Blip("Turn1", 660f, 990f), Blip("Turn2", 740f, 1110f)]);
    private static readonly Lazy<AudioClip[]> PickupClips = new(() => [Chime("Pickup1", 988f, 1319f), Chime("Pickup2", 1047f, 1568f)]);
    private static readonly Lazy<AudioClip[]> MissClips = new(() => [Thud("Miss1", 220f), Thud("Miss2", 196f)]);
    private static readonly Lazy<AudioClip[]> DeathClips = new(() => [Fall("Death1", 520f, 1), Fall("Death2", 440f, 2)]);
    private static readonly Lazy<AudioClip[]> ClickClips = new(() => [Tick("Click1", 1800f), Tick("Click2", 1500f)]);

    public static AudioClip[] Turn => TurnClips.Value;

    public static AudioClip[] Pickup => PickupClips.Value;

    public static AudioClip[] Miss => MissClips.Value;

    public static AudioClip[] Death => DeathClips.Value;

    public static AudioClip[] Click => ClickClips.Value;

    /// <summary>Every list by name, for checks that go over them all.</summary>
    public static IReadOnlyDictionary<string, AudioClip[]> All => new Dictionary<string, AudioClip[]>
    {
        ["turn"] = Turn,
        ["pickup"] = Pickup,
        ["miss"] = Miss,
        ["death"] = Death,
        ["click"] = Click,
    };

    /// <summary>A short rising blip: the pitch slides from <paramref name="from"/> to <paramref name="to"/> Hz in 70 ms.</summary>
    private static AudioClip Blip(string name, float from, float to)
    {
        const float length = 0.07f;
        var phase = 0f;
        var last = 0f;
        return AudioClip.Synthesize(name, length, t =>
        {
            var f = from + ((to - from) * (t / length));
            phase += 2 * MathF.PI * f * (t - last);
            last = t;
            return 0.6f * Envelope(t, length, 0.004f) * (MathF.Sin(phase) + (0.2f * MathF.Sin(2 * phase)));
        }, Rate);
    }

    /// <summary>Two bell-like notes, the second 60 ms after the first.</summary>
    private static AudioClip Chime(string name, float first, float second)
    {
        const float length = 0.32f;
        return AudioClip.Synthesize(name, length, t =>
        {
            var a = Bell(t, first, 9f);
            var b = t >= 0.06f ? Bell(t - 0.06f, second, 7f) : 0f;
            return 0.45f * Envelope(t, length, 0.003f) * (a + b);
        }, Rate);
    }

    /// <summary>A soft low knock with a falling pitch.</summary>
    private static AudioClip Thud(string name, float pitch)
    {
        const float length = 0.16f;
        return AudioClip.Synthesize(name, length, t =>
        {
            var f = pitch * (1f - (0.35f * t / length));
            return 0.7f * Envelope(t, length, 0.005f) * MathF.Exp(-14f * t) * MathF.Sin(2 * MathF.PI * f * t);
        }, Rate);
    }

    /// <summary>A falling slide with a little grit, half a second long.</summary>
    private static AudioClip Fall(string name, float pitch, int seed)
    {
        const float length = 0.55f;
        var noise = new Random(seed);
        var phase = 0f;
        var last = 0f;
        return AudioClip.Synthesize(name, length, t =>
        {
            var f = pitch * MathF.Pow(0.25f, t / length);
            phase += 2 * MathF.PI * f * (t - last);
            last = t;
            var tone = MathF.Sin(phase) + (0.35f * MathF.Sin(0.5f * phase));
            var grit = ((float)noise.NextDouble() - 0.5f) * 0.25f;
            return 0.55f * Envelope(t, length, 0.006f) * (tone + grit) * (1f - (0.5f * t / length));
        }, Rate);
    }

    /// <summary>A very short tick for buttons.</summary>
    private static AudioClip Tick(string name, float pitch)
    {
        const float length = 0.035f;
        return AudioClip.Synthesize(name, length, t => 0.5f * Envelope(t, length, 0.002f) * MathF.Exp(-90f * t) * MathF.Sin(2 * MathF.PI * pitch * t), Rate);
    }

    private static float Bell(float t, float f, float decay) =>
        MathF.Exp(-decay * t) * (MathF.Sin(2 * MathF.PI * f * t) + (0.3f * MathF.Sin(2 * MathF.PI * 2.76f * f * t) * MathF.Exp(-20f * t)));

    /// <summary>A quick rise over <paramref name="attack"/> seconds and a fade to zero over the last fifth of the clip.</summary>
    private static float Envelope(float t, float length, float attack)
    {
        var rise = Math.Clamp(t / attack, 0f, 1f);
        var release = Math.Clamp((length - t) / (length * 0.2f), 0f, 1f);
        return rise * release;
    }
}
