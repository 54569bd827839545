using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>One particle of a burst, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    public readonly bool IsAlive => Age < Lifetime;

    /// <summary>0 when born, 1 when gone.</summary>
    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
