using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>A box, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    [Serialized]
    private Vector3 size = Vector3.One;

    /// <summary>Edge lengths in the object's own space.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Moved();
        }
    }

    /// <summary>World centre, half edge lengths and rotation of the box.</summary>
    internal (Vector3 Center, Vector3 HalfExtents, Quaternion Rotation) WorldBox()
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        return (t.TransformPoint(Center), size * 0.5f * scale, t.Rotation);
    }

    internal override Aabb ComputeBounds()
    {
        var (c, h, r) = WorldBox();
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(h.X, 0, 0), r));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0, h.Y, 0), r));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0, 0, h.Z), r));
        return Aabb.FromCenter(c, ax + ay + az);
    }
}
