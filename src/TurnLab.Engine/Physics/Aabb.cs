using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Aabb FromCenter(Vector3 center, Vector3 halfExtents) => new(center - halfExtents, center + halfExtents);

    /// <summary>True when the boxes overlap by more than <paramref name="tolerance"/> on every axis (touching faces do not count).</summary>
    public bool Overlaps(in Aabb other, float tolerance = 0f) =>
        Min.X < other.Max.X - tolerance && other.Min.X < Max.X - tolerance &&
        Min.Y < other.Max.Y - tolerance && other.Min.Y < Max.Y - tolerance &&
        Min.Z < other.Max.Z - tolerance && other.Min.Z < Max.Z - tolerance;

    public Aabb Expanded(float amount) => new(Min - new Vector3(amount), Max + new Vector3(amount));
}
