using System.Numerics;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>A shape's triangles in engine axes: corner positions, their normals, and three corner indices per triangle.</summary>
internal sealed record MeshData(Vector3[] Positions, Vector3[] Normals, ushort[] Indices);
