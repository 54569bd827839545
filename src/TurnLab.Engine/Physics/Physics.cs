using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>Physics queries and settings of the running world.</summary>
public static class Physics
{
    /// <summary>Acceleration of dynamic bodies with gravity, in units per second squared.</summary>
    public static Vector3 Gravity
    {
        get => World.Require().Physics.Gravity;
        set => World.Require().Physics.Gravity = value;
    }

    /// <summary>Stops (or restores) triggers and contacts between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        World.Require().Physics.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool IsLayerCollisionIgnored(int layerA, int layerB) =>
        World.Require().Physics.IsLayerCollisionIgnored(layerA, layerB);

    /// <summary>Every collider on <paramref name="layers"/> that overlaps the sphere, trigger volumes included.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, LayerMask layers)
    {
        var buffer = new Collider[64];
        var count = OverlapSphere(center, radius, buffer, layers);
        return buffer[..count];
    }

    /// <summary>Writes the colliders overlapping the sphere into <paramref name="results"/> (up to its length) and returns how many; allocates nothing.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results, LayerMask layers) =>
        World.Require().Physics.OverlapSphere(center, radius, results, layers);
}
