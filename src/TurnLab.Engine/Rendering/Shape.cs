namespace TurnLab.Engine.Rendering;

/// <summary>The simple shapes a <see cref="Renderer"/> can draw.</summary>
public enum Shape
{
    Box,
    Sphere,

    /// <summary>A cut gem: two four-sided pyramids base to base.</summary>
    Gem,
}
