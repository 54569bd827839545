using System.Numerics;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// The six planes that bound what a camera sees, taken from the matrices the window draws with,
/// so that the test agrees with the picture for orthographic and perspective views alike.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    /// <param name="view">World (window axes) to eye space, as <see cref="CameraMath.View"/> gives it.</param>
    /// <param name="projection">Eye to clip space, as <see cref="CameraMath.Projection"/> gives it.</param>
    public ViewFrustum(Matrix4x4 view, Matrix4x4 projection)
    {
        // Both are column-vector matrices; clip = projection · view · point, and a point is
        // inside when −w ≤ x, y, z ≤ w: one plane for each side of each of those.
        var m = Matrix4x4.Transpose(Matrix4x4.Transpose(view) * Matrix4x4.Transpose(projection));
        var x = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var y = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var z = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var w = new Vector4(m.M41, m.M42, m.M43, m.M44);
        left = Normalized(w + x);
        right = Normalized(w - x);
        bottom = Normalized(w + y);
        top = Normalized(w - y);
        near = Normalized(w + z);
        far = Normalized(w - z);
    }

    /// <summary>False only when the ball at <paramref name="center"/> (window axes) lies wholly outside the view.</summary>
    public bool MaySee(Vector3 center, float radius)
    {
        var p = new Vector4(center, 1f);
        var outside = -radius;
        return Vector4.Dot(left, p) >= outside && Vector4.Dot(right, p) >= outside
            && Vector4.Dot(bottom, p) >= outside && Vector4.Dot(top, p) >= outside
            && Vector4.Dot(near, p) >= outside && Vector4.Dot(far, p) >= outside;
    }

    private static Vector4 Normalized(Vector4 plane) => plane / new Vector3(plane.X, plane.Y, plane.Z).Length();
}
