using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Rendering;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// The engine's world is left-handed (x right, y up, z forward; a camera looks along its +z),
/// OpenGL's is right-handed with the camera looking along −z. Mirroring z maps one onto the
/// other: the picture stays the same, only the numbers change. Matrices here follow the
/// binding's convention (column vectors, translation in the fourth column).
/// </summary>
internal static class CameraMath
{
    public static Vector3 ToGl(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>World (GL axes) to eye space for the camera.</summary>
    public static Matrix4x4 View(Camera camera)
    {
        var transform = camera.Transform;
        var eye = ToGl(transform.Position);
        return Raymath.MatrixLookAt(eye, eye + ToGl(transform.Forward), ToGl(transform.Up));
    }

    /// <summary>Eye space to clip space for a view of <paramref name="aspect"/> width over height.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        var near = MathF.Max(camera.NearClip, 1e-3f);
        var far = MathF.Max(camera.FarClip, near + 1e-3f);
        if (camera.Orthographic)
        {
            double top = camera.OrthographicSize;
            var right = top * aspect;
            return Raymath.MatrixOrtho(-right, right, -top, top, near, far);
        }

        return Raymath.MatrixPerspective(camera.FieldOfView * MathF.PI / 180f, aspect, near, far);
    }

    /// <summary>Where an engine world point lands on a screen of <paramref name="screen"/> pixels (x right, y down), by the matrices the window draws with.</summary>
    public static Vector2 ToScreen(Vector3 engineWorld, Matrix4x4 view, Matrix4x4 projection, Vector2 screen)
    {
        var eye = Apply(view, new Vector4(ToGl(engineWorld), 1));
        var clip = Apply(projection, eye);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X + 1) * 0.5f * screen.X, (1 - ndc.Y) * 0.5f * screen.Y);
    }

    private static Vector4 Apply(Matrix4x4 m, Vector4 v) => Vector4.Transform(v, Matrix4x4.Transpose(m));
}
