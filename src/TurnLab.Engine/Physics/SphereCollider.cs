/*
 * Combines a local centre and radius with the object's transform into a world sphere, which also
 * yields the bounds; setting the radius calls Moved once the new value is stored.
 */
using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    [Serialized]
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Moved();
        }
    }

    internal (Vector3 Center, float Radius) WorldSphere()
    {
        // Absolute values keep mirrored scales positive: radius 0.5 at scale (1, -3, 2) becomes
        // 1.5.
        var scale = Vector3.Abs(Transform.LossyScale);
        return (Transform.TransformPoint(Center), radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }

    internal override Aabb ComputeBounds()
    {
        var (c, r) = WorldSphere();
        return Aabb.FromCenter(c, new Vector3(r));
    }
}
