/*
 * Decides whether two colliders overlap and how far a body must move to leave a solid. Overlap
 * rejects pairs by their cached world bounds first and then picks a test by shape, while
 * OverlapSphere takes a bare centre and radius straight to the shape test. Separation returns a
 * push vector and moves nothing itself, falling back to world bounds where it computes no exact
 * push. No state is kept between calls.
 */
using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>Exact overlap tests between the collider shapes, and the push that separates a body from a solid.</summary>
internal static class ShapeTests
{
    /// <summary>How deep shapes must overlap to count: faces that merely touch (neighbouring tiles) do not.</summary>
    public const float Tolerance = 1e-4f;

    public static bool Overlap(Collider a, Collider b)
    {
        if (!a.CachedBounds.Overlaps(b.CachedBounds, Tolerance))
        {
            return false;
        }

        // A pair with no exact test counts as overlapping, because its bounds already passed the
        // check above.
        return (a, b) switch
        {
            (BoxCollider x, BoxCollider y) => BoxBox(x.WorldBox(), y.WorldBox()),
            (SphereCollider s, BoxCollider x) => SphereBox(s.WorldSphere(), x.WorldBox()),
            (BoxCollider x, SphereCollider s) => SphereBox(s.WorldSphere(), x.WorldBox()),
            (SphereCollider s, SphereCollider t) => SphereSphere(s.WorldSphere(), t.WorldSphere()),
            _ => true,
        };
    }

    public static bool OverlapSphere(Vector3 center, float radius, Collider c) => c switch
    {
        BoxCollider box => SphereBox((center, radius), box.WorldBox()),
        SphereCollider sphere => SphereSphere((center, radius), sphere.WorldSphere()),
        _ => c.CachedBounds.Overlaps(Aabb.FromCenter(center, new Vector3(radius))),
    };

    /// <summary>
    /// The smallest move of <paramref name="body"/> out of <paramref name="solid"/>, or zero when
    /// they do not overlap. Boxes separate along their world bounds; a body that was above the
    /// solid's top before the step is pushed up, so it glides over the seams between tiles.
    /// </summary>
    public static Vector3 Separation(Collider body, Collider solid, float previousBottom)
    {
        if (body is SphereCollider s && solid is BoxCollider box)
        {
            return SphereOutOfBox(s.WorldSphere(), box, previousBottom);
        }

        if (body is SphereCollider s1 && solid is SphereCollider s2)
        {
            var (c1, r1) = s1.WorldSphere();
            var (c2, r2) = s2.WorldSphere();
            var d = c1 - c2;
            var distance = d.Length();
            var depth = r1 + r2 - distance;
            // Coincident centres give no direction to divide out, so the push goes straight up.
            // Radii of 0.5 each with centres 0.8 apart give a push of 0.2 along d.
            return depth <= Tolerance ? Vector3.Zero : (distance < 1e-6f ? Vector3.UnitY : d / distance) * depth;
        }

        // Every other pairing, a box body against a solid sphere included, is separated by world
        // bounds.
        return AabbSeparation(body.CachedBounds, solid.CachedBounds, previousBottom);
    }

    private static Vector3 AabbSeparation(in Aabb a, in Aabb b, float previousBottom)
    {
        if (!a.Overlaps(b, Tolerance))
        {
            return Vector3.Zero;
        }

        const float StepSkin = 0.05f;
        // The skin forgives a body that had already sunk slightly: with a top at 1, a previous
        // bottom of 0.97 still counts as above, and a current bottom of 0.9 is lifted by 0.1 even
        // if a sideways exit is shorter.
        if (previousBottom >= b.Max.Y - StepSkin)
        {
            return new Vector3(0, b.Max.Y - a.Min.Y, 0);
        }

        var pushXPos = b.Max.X - a.Min.X;
        var pushXNeg = a.Max.X - b.Min.X;
        var pushYPos = b.Max.Y - a.Min.Y;
        var pushYNeg = a.Max.Y - b.Min.Y;
        var pushZPos = b.Max.Z - a.Min.Z;
        var pushZNeg = a.Max.Z - b.Min.Z;
        var best = new Vector3(pushXPos, 0, 0);
        var bestDepth = pushXPos;
        // The comparison is strict, so on equal depths the direction considered first wins,
        // starting with +X.
        void Consider(float depth, Vector3 push)
        {
            if (depth < bestDepth)
            {
                bestDepth = depth;
                best = push;
            }
        }

        Consider(pushXNeg, new Vector3(-pushXNeg, 0, 0));
        Consider(pushYPos, new Vector3(0, pushYPos, 0));
        Consider(pushYNeg, new Vector3(0, -pushYNeg, 0));
        Consider(pushZPos, new Vector3(0, 0, pushZPos));
        Consider(pushZNeg, new Vector3(0, 0, -pushZNeg));
        return best;
    }

    private static Vector3 SphereOutOfBox((Vector3 Center, float Radius) sphere, BoxCollider box, float previousBottom)
    {
        var (center, half, rotation) = box.WorldBox();
        var inverse = Quaternion.Inverse(rotation);
        // In the box's own frame the box is axis-aligned around the origin, so clamping yields its
        // closest point to the sphere's centre.
        var local = Vector3.Transform(sphere.Center - center, inverse);
        var closest = Vector3.Clamp(local, -half, half);
        var offset = local - closest;
        var distance = offset.Length();
        if (distance > 1e-6f)
        {
            var depth = sphere.Radius - distance;
            // The push is a direction, so it is only rotated back to world space, without adding
            // the centre. Radius 0.5 at distance 0.3 gives a push of length 0.2.
            return depth <= Tolerance ? Vector3.Zero : Vector3.Transform(offset / distance * depth, rotation);
        }

        // The centre is inside the box: leave through the nearest face.
        return AabbSeparation(Aabb.FromCenter(sphere.Center, new Vector3(sphere.Radius)), box.CachedBounds, previousBottom);
    }

    private static bool SphereSphere((Vector3 Center, float Radius) a, (Vector3 Center, float Radius) b)
    {
        var reach = a.Radius + b.Radius - Tolerance;
        // The sign check must come before squaring, since a negative reach would turn positive and
        // let tiny spheres overlap.
        return reach > 0 && Vector3.DistanceSquared(a.Center, b.Center) < reach * reach;
    }

    private static bool SphereBox((Vector3 Center, float Radius) sphere, (Vector3 Center, Vector3 Half, Quaternion Rotation) box)
    {
        var local = Vector3.Transform(sphere.Center - box.Center, Quaternion.Inverse(box.Rotation));
        // A centre inside the box is its own closest point, so the distance is zero and any
        // positive reach overlaps.
        var closest = Vector3.Clamp(local, -box.Half, box.Half);
        var reach = sphere.Radius - Tolerance;
        return reach > 0 && Vector3.DistanceSquared(local, closest) < reach * reach;
    }

    // Separating-axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.
    private static bool BoxBox((Vector3 Center, Vector3 Half, Quaternion Rotation) a, (Vector3 Center, Vector3 Half, Quaternion Rotation) b)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, a.Rotation), Vector3.Transform(Vector3.UnitY, a.Rotation), Vector3.Transform(Vector3.UnitZ, a.Rotation)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, b.Rotation), Vector3.Transform(Vector3.UnitY, b.Rotation), Vector3.Transform(Vector3.UnitZ, b.Rotation)];
        var t = b.Center - a.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separated(axesA[i], t, a.Half, axesA, b.Half, axesB) || Separated(axesB[i], t, a.Half, axesA, b.Half, axesB))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(axesA[i], axesB[j]);
                // Nearly parallel edges give a cross product close to zero that cannot be
                // normalised reliably; the face axes already cover that case.
                if (axis.LengthSquared() > 1e-8f && Separated(Vector3.Normalize(axis), t, a.Half, axesA, b.Half, axesB))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Projects both boxes onto the axis and compares the distance between centres with the sum of
    /// their half-widths there. The axis must have unit length, or Tolerance would no longer be in
    /// world units. Two unit boxes with centres 1 apart along X are separated, as 1 &gt;= 0.5 + 0.5
    /// - 0.0001.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 t, Vector3 halfA, ReadOnlySpan<Vector3> axesA, Vector3 halfB, ReadOnlySpan<Vector3> axesB)
    {
        var ra = (halfA.X * MathF.Abs(Vector3.Dot(axesA[0], axis))) + (halfA.Y * MathF.Abs(Vector3.Dot(axesA[1], axis))) + (halfA.Z * MathF.Abs(Vector3.Dot(axesA[2], axis)));
        var rb = (halfB.X * MathF.Abs(Vector3.Dot(axesB[0], axis))) + (halfB.Y * MathF.Abs(Vector3.Dot(axesB[1], axis))) + (halfB.Z * MathF.Abs(Vector3.Dot(axesB[2], axis)));
        return MathF.Abs(Vector3.Dot(t, axis)) >= ra + rb - Tolerance;
    }
}
