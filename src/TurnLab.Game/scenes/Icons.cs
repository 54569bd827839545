namespace TurnLab.Game.Scenes;

/// <summary>
/// The game's small pictures, drawn in code as distance fields so they stay smooth at any size:
/// a speaker with and without sound, a tapping hand and a turning arrow. Each is white with a
/// dark rim, so it reads on the sky and on the cards alike; images tint them.
/// </summary>
internal static class Icons
{
    private const int Size = 128;

    private static readonly Lazy<Sprite> SoundOnSprite = new(() => Paint("SoundOn", p => Min(Speaker(p), Wave(p, 24), Wave(p, 42))));
    private static readonly Lazy<Sprite> SoundOffSprite = new(() => Paint("SoundOff", p => Min(Speaker(p), Capsule(p, new(84, 46), new(114, 82), 6), Capsule(p, new(114, 46), new(84, 82), 6))));
    private static readonly Lazy<Sprite> HandSprite = new(() => Paint("TapHand", HandShape));
    private static readonly Lazy<Sprite> TurnArrowSprite = new(() => Paint("TurnArrow", TurnArrowShape));

    public static Sprite SoundOn => SoundOnSprite.Value;

    public static Sprite SoundOff => SoundOffSprite.Value;

    public static Sprite TapHand => HandSprite.Value;

    public static Sprite TurnArrow => TurnArrowSprite.Value;

    private static Sprite Paint(string name, Func<Vector2, float> distance)
    {
        const float rim = 5f;
        var ink = new Color(0.15f, 0.27f, 0.33f, 1f);
        return Sprite.Paint(name, Size, Size, (x, y) =>
        {
            var d = distance(new Vector2(x + 0.5f, y + 0.5f));
            var inside = Math.Clamp(0.5f - d, 0f, 1f);
            var outline = Math.Clamp(0.5f - (d - rim), 0f, 1f);
            return Color.Lerp(ink, Color.White, inside) with { A = outline };
        });
    }

    private static float Speaker(Vector2 p)
    {
        var box = Box(p, new Vector2(30, 64), new Vector2(12, 16), 3);
        // The cone: between the box and x = 74, widening from ±16 to ±40.
        var t = Math.Clamp((p.X - 40) / 34f, 0f, 1f);
        var half = 16 + (24 * t);
        var cone = MathF.Max(MathF.Max(38 - p.X, p.X - 74), MathF.Abs(p.Y - 64) - half);
        return MathF.Min(box, cone);
    }

    /// <summary>A sound wave: an arc of a ring round the speaker's mouth, within 45 degrees of level.</summary>
    private static float Wave(Vector2 p, float radius)
    {
        var centre = new Vector2(74, 64);
        var v = p - centre;
        var ring = MathF.Abs(v.Length() - radius) - 4.5f;
        var angle = MathF.Atan2(MathF.Abs(v.Y), v.X);
        var ends = (angle - (MathF.PI / 4)) * radius;
        return MathF.Max(ring, MathF.Max(ends, -v.X));
    }

    private static float HandShape(Vector2 p)
    {
        var finger = Capsule(p, new Vector2(58, 34), new Vector2(58, 86), 11);
        var palm = Box(p, new Vector2(72, 98), new Vector2(26, 22), 12);
        var knuckles = Min(Capsule(p, new Vector2(78, 70), new Vector2(78, 86), 9), Capsule(p, new Vector2(96, 76), new Vector2(96, 90), 8));
        var thumb = Capsule(p, new Vector2(40, 84), new Vector2(50, 100), 9);
        var ripple = MathF.Abs((p - new Vector2(58, 30)).Length() - 22) - 3.5f;
        var upper = MathF.Max(ripple, p.Y - 24);
        return Min(finger, palm, knuckles, thumb, upper);
    }

    /// <summary>An arrow that runs up and turns right at a corner, the way the path turns.</summary>
    private static float TurnArrowShape(Vector2 p)
    {
        var up = Capsule(p, new Vector2(36, 110), new Vector2(36, 46), 10);
        var across = Capsule(p, new Vector2(36, 46), new Vector2(82, 46), 10);
        // Head: a triangle pointing right, tip at (116, 46).
        var local = p - new Vector2(116, 46);
        var head = MathF.Max((0.6f * MathF.Abs(local.Y)) + (0.8f * local.X), -local.X - 34f);
        return Min(up, across, head);
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + (ab * t))).Length() - radius;
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Min(params float[] distances) => distances.Min();
}
