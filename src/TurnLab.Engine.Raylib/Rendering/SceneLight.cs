using System.Numerics;
using TurnLab.Engine.Rendering;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>The scene's directional light reduced to what shading a face needs: a face gets ambient + diffuse × max(0, normal · toward the light) of its colour.</summary>
internal readonly struct SceneLight
{
    // Without a light in the scene, light still comes from above, a little from the front and
    // the right, so that the faces of a shape read apart.
    private static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    private SceneLight(Vector3 direction, float ambient, Vector3 diffuse)
    {
        TowardLight = -Vector3.Normalize(direction);
        Ambient = Math.Clamp(ambient, 0f, 1f);
        Diffuse = diffuse * (1f - Ambient);
    }

    /// <summary>Unit direction from a face toward the light, in engine axes.</summary>
    public Vector3 TowardLight { get; }

    public float Ambient { get; }

    public Vector3 Diffuse { get; }

    public static SceneLight From(DirectionalLight? light) => light is null
        ? new SceneLight(DefaultDirection, 0.45f, Vector3.One)
        : new SceneLight(light.Direction, light.Ambient, new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity);
}
