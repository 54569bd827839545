using System.Numerics;
using TurnLab.Engine.Rendering;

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

    /// <summary>The mesh of <paramref name="shape"/>: flat faces get corners of their own with the face's normal, a sphere's grid points their own direction.</summary>
    public static MeshData MeshOf(Shape shape) => shape switch
    {
        Shape.Box => FlatFaces(BoxCorners, BoxFaces, 4),
        Shape.Gem => FlatFaces(GemPoints, GemFaces, 3),
        Shape.Sphere => SphereMesh(),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "No mesh for this shape."),
    };

    /// <summary>Faces of three or four corners as triangles (a quad split along its first diagonal), each corner with the face's outward normal.</summary>
    private static MeshData FlatFaces(Vector3[] points, int[] faces, int cornersPerFace)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        for (var f = 0; f < faces.Length; f += cornersPerFace)
        {
            var a = points[faces[f]];
            var b = points[faces[f + 1]];
            var c = points[faces[f + 2]];
            var normal = Vector3.Normalize(Vector3.Cross(c - a, b - a));
            var first = (ushort)positions.Count;
            for (var k = 0; k < cornersPerFace; k++)
            {
                positions.Add(points[faces[f + k]]);
                normals.Add(normal);
            }

            indices.AddRange([first, (ushort)(first + 1), (ushort)(first + 2)]);
            if (cornersPerFace == 4)
            {
                indices.AddRange([first, (ushort)(first + 2), (ushort)(first + 3)]);
            }
        }

        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    private static MeshData SphereMesh()
    {
        var normals = new Vector3[SpherePoints.Length];
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = Vector3.Normalize(SpherePoints[i]);
        }

        var indices = new List<ushort>();
        for (var ring = 0; ring < SphereRings; ring++)
        {
            for (var segment = 0; segment < SphereSegments; segment++)
            {
                var a = (ushort)SpherePoint(ring, segment);
                var b = (ushort)SpherePoint(ring + 1, segment);
                var c = (ushort)SpherePoint(ring + 1, segment + 1);
                var d = (ushort)SpherePoint(ring, segment + 1);
                indices.AddRange([a, b, c, a, c, d]);
            }
        }

        return new MeshData(SpherePoints, normals, [.. indices]);
    }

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
