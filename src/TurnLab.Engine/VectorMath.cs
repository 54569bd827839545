using System.Numerics;

namespace TurnLab.Engine;

/// <summary>Vector and rotation helpers in the engine's axes (y up, z forward, x right).</summary>
public static class VectorMath
{
    private const float DegreesToRadians = MathF.PI / 180f;
    private const float RadiansToDegrees = 180f / MathF.PI;

    /// <summary>Vectors count as equal when the squared distance between them is below 1e-10.</summary>
    public static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Rotation of Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Rotation of Euler angles in degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * DegreesToRadians);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * DegreesToRadians);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * DegreesToRadians);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="Euler(Vector3)"/> turns back into <paramref name="rotation"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion rotation)
    {
        var ex = Vector3.Transform(Vector3.UnitX, rotation);
        var ey = Vector3.Transform(Vector3.UnitY, rotation);
        var ez = Vector3.Transform(Vector3.UnitZ, rotation);
        var sinX = Math.Clamp(-ez.Y, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(ez.X, ez.Z);
            z = MathF.Atan2(ex.Y, ey.Y);
        }
        else
        {
            y = MathF.Atan2(-ex.Z, ex.X);
            z = 0f;
        }

        return new Vector3(Wrap360(x * RadiansToDegrees), Wrap360(y * RadiansToDegrees), Wrap360(z * RadiansToDegrees));
    }

    /// <summary>A rotation whose forward axis points along <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right axis will do.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * RadiansToDegrees;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Spherical interpolation of two positions seen as vectors from the origin: the direction
    /// turns along the arc between them, the length changes linearly. <paramref name="t"/> is
    /// limited to [0, 1].
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var lengthA = a.Length();
        var lengthB = b.Length();
        if (lengthA < 1e-6f || lengthB < 1e-6f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var dirA = a / lengthA;
        var dirB = b / lengthB;
        var dot = Math.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        var length = lengthA + ((lengthB - lengthA) * t);
        if (dot > 0.9995f)
        {
            return Vector3.Normalize(Vector3.Lerp(dirA, dirB, t)) * length;
        }

        var perpendicular = dirB - (dirA * dot);
        if (perpendicular.LengthSquared() < 1e-12f)
        {
            // Opposite directions: turn about any axis at right angles to them.
            perpendicular = Vector3.Cross(dirA, MathF.Abs(dirA.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }

        perpendicular = Vector3.Normalize(perpendicular);
        var theta = MathF.Acos(dot) * t;
        return ((dirA * MathF.Cos(theta)) + (perpendicular * MathF.Sin(theta))) * length;
    }

    /// <summary>Component-wise division that leaves a component at 0 where the divisor is 0.</summary>
    public static Vector3 SafeDivide(Vector3 value, Vector3 divisor) => new(
        divisor.X == 0 ? 0 : value.X / divisor.X,
        divisor.Y == 0 ? 0 : value.Y / divisor.Y,
        divisor.Z == 0 ? 0 : value.Z / divisor.Z);

    private static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 359.9999f ? 0f : d;
    }
}
