using System.Numerics;
using TurnLab.Engine.Rendering;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>The scene's directional light reduced to what shading a face needs.</summary>
internal readonly struct SceneLight
{
    // Without a light in the scene, light still comes from above, a little from the front and
    // the right, so that the faces of a shape read apart.
    private static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private readonly Vector3 towardLight;
    private readonly float ambient;
    private readonly Vector3 diffuse;

    private SceneLight(Vector3 direction, float ambient, Vector3 diffuse)
    {
        towardLight = -Vector3.Normalize(direction);
        this.ambient = Math.Clamp(ambient, 0f, 1f);
        this.diffuse = diffuse * (1f - this.ambient);
    }

    public static SceneLight From(DirectionalLight? light) => light is null
        ? new SceneLight(DefaultDirection, 0.45f, Vector3.One)
        : new SceneLight(light.Direction, light.Ambient, new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity);

    /// <summary>The colour a face of <paramref name="color"/> shows when its outward normal is <paramref name="normal"/> (unit length).</summary>
    public RlColor Shade(Color color, Vector3 normal)
    {
        var lambert = MathF.Max(0f, Vector3.Dot(normal, towardLight));
        var light = new Vector3(ambient) + (diffuse * lambert);
        return ColorConvert.ToRl(new Color(color.R * light.X, color.G * light.Y, color.B * light.Z, color.A));
    }
}
