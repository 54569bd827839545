using System.Numerics;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// Unit shapes (one unit across, centred on the origin) in engine axes. Every face lists its
/// corners so that they run counter-clockwise on screen when the face is turned to the camera,
/// which is what the window's back-face culling keeps.
/// </summary>
internal static class ShapeGeometry
{
    public const int SphereRings = 12;
    public const int SphereSegments = 20;

    /// <summary>Corner i has x, y, z of +0.5 where bit 0, 1, 2 of i is set, −0.5 elsewhere.</summary>
    public static readonly Vector3[] BoxCorners = MakeBoxCorners();

    /// <summary>Six faces of four corner indices each.</summary>
    public static readonly int[] BoxFaces =
    [
        0, 1, 3, 2, // −z
        5, 4, 6, 7, // +z
        4, 0, 2, 6, // −x
        1, 5, 7, 3, // +x
        2, 3, 7, 6, // +y
        4, 5, 1, 0, // −y
    ];

    /// <summary>Top apex, bottom apex, then the four corners of the girdle.</summary>
    public static readonly Vector3[] GemPoints =
    [
        new(0, 0.5f, 0), new(0, -0.5f, 0),
        new(0.5f, 0, 0), new(0, 0, 0.5f), new(-0.5f, 0, 0), new(0, 0, -0.5f),
    ];

    /// <summary>Eight triangular faces of three point indices each.</summary>
    public static readonly int[] GemFaces =
    [
        0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 2,
        1, 3, 2, 1, 4, 3, 1, 5, 4, 1, 2, 5,
    ];

    /// <summary>Sphere grid points, ring by ring from the top; each is also its own outward direction.</summary>
    public static readonly Vector3[] SpherePoints = MakeSpherePoints();

    public static int SpherePoint(int ring, int segment) => (ring * (SphereSegments + 1)) + segment;

    private static Vector3[] MakeBoxCorners()
    {
        var corners = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
        }

        return corners;
    }

    private static Vector3[] MakeSpherePoints()
    {
        var points = new Vector3[(SphereRings + 1) * (SphereSegments + 1)];
        for (var ring = 0; ring <= SphereRings; ring++)
        {
            var theta = MathF.PI * ring / SphereRings;
            for (var segment = 0; segment <= SphereSegments; segment++)
            {
                var phi = 2 * MathF.PI * segment / SphereSegments;
                points[SpherePoint(ring, segment)] = 0.5f * new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            }
        }

        return points;
    }
}
