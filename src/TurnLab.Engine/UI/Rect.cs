using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A rectangle with its origin at the top left, y growing downward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + (Width / 2), Y + (Height / 2));

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(Vector2 point) => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Bottom;

    public Rect Scaled(float factor) => new(X * factor, Y * factor, Width * factor, Height * factor);
}
