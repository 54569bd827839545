namespace TurnLab.Engine.Raylib;

internal static class ColorConvert
{
    public static RlColor ToRl(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>The colour with its opacity multiplied by <paramref name="alpha"/>.</summary>
    public static RlColor ToRl(Color color, float alpha) => ToRl(color with { A = color.A * alpha });

    /// <summary>Channel-wise product, as a tint applies to a colour.</summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
