using TurnLab.Engine.Audio;

namespace TurnLab.Game.Scenes;

/// <summary>The camera, light and shapes every scene shares, so the screens look of one piece.</summary>
internal static class SceneDressing
{
    /// <summary>Edge of a path tile: the base speed (12 units per second) times the step (0.1).</summary>
    public const float TileEdge = 1.2f;

    /// <summary>
    /// Looks down the diagonal of the zig-zag: forward runs go up-right and left runs up-left on
    /// screen. The view is orthographic, so the camera's distance changes nothing but clipping.
    /// </summary>
    public static readonly Quaternion ViewRotation = VectorMath.Euler(40, -45, 0);

    /// <summary>The direction in which the path as a whole travels: half forward, half left.</summary>
    public static readonly Vector3 PathDiagonal = Vector3.Normalize(new Vector3(-1, 0, 1));

    public static Camera MainCamera(Scene scene, Vector3 lookAt, float orthographicSize)
    {
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        obj.Transform.Rotation = ViewRotation;
        obj.Transform.Position = lookAt - (obj.Transform.Forward * 40f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = orthographicSize;
        camera.Background = Palette.Sky;
        camera.NearClip = 0.3f;
        camera.FarClip = 200f;
        obj.AddComponent<AudioListener>();
        return camera;
    }

    /// <summary>Sun from behind the camera's right shoulder: tops brightest, the two visible sides apart.</summary>
    public static DirectionalLight Sun(Scene scene)
    {
        var obj = scene.CreateObject("Sun");
        obj.Transform.Rotation = VectorMath.Euler(50, 30, 0);
        var light = obj.AddComponent<DirectionalLight>();
        light.Color = Color.FromHex("#FFF6E8");
        light.Intensity = 1f;
        light.Ambient = 0.5f;
        return light;
    }

    public static Renderer AddBox(SceneObject obj, Vector3 size, Vector3 center, Color color)
    {
        var renderer = obj.AddComponent<Renderer>();
        renderer.Shape = Shape.Box;
        renderer.Size = size;
        renderer.Center = center;
        renderer.Color = color;
        return renderer;
    }

    public static Renderer AddShape(SceneObject obj, Shape shape, Vector3 size, Vector3 center, Color color)
    {
        var renderer = AddBox(obj, size, center, color);
        renderer.Shape = shape;
        return renderer;
    }

    /// <summary>A tile's look: a cream top over a coloured column, split so the faces never fight.</summary>
    public static void DressTile(SceneObject tile, Color top, Color body)
    {
        AddBox(tile, new Vector3(TileEdge, 0.92f, TileEdge), new Vector3(0, -0.54f, 0), body);
        AddBox(tile, new Vector3(TileEdge, 0.08f, TileEdge), new Vector3(0, -0.04f, 0), top);
    }

    /// <summary>A decorative tile without physics, for the title screen.</summary>
    public static SceneObject DecorTile(Scene scene, string name, Vector3 position, Color top, Color body)
    {
        var tile = scene.CreateObject(name);
        tile.Transform.Position = position;
        DressTile(tile, top, body);
        return tile;
    }

    /// <summary>A floating island: a grassy cap on an earthen block, optionally with a crystal on top.</summary>
    public static SceneObject Isle(Transform parent, string name, Vector3 localPosition, float size, Color top, bool crystal)
    {
        var isle = new SceneObject(name, parent);
        isle.Transform.LocalPosition = localPosition;

        // Segments stand turned 45° on the path's diagonal; turned back, the islands' faces read
        // like the tiles' do.
        isle.Transform.LocalRotation = VectorMath.Euler(0, 45, 0);
        AddBox(isle, new Vector3(size, size * 0.16f, size), new Vector3(0, -size * 0.08f, 0), top);
        AddBox(isle, new Vector3(size * 0.78f, size * 0.55f, size * 0.78f), new Vector3(0, -size * 0.16f - (size * 0.275f), 0), Palette.IsleEarth);
        if (crystal)
        {
            AddShape(isle, Shape.Gem, new Vector3(size * 0.22f, size * 0.5f, size * 0.22f), new Vector3(size * 0.18f, size * 0.25f, -size * 0.12f), Palette.Crystal);
        }

        return isle;
    }

    public static SceneObject Cloud(Transform parent, string name, Vector3 localPosition, float size)
    {
        var cloud = new SceneObject(name, parent);
        cloud.Transform.LocalPosition = localPosition;
        AddShape(cloud, Shape.Sphere, new Vector3(size, size * 0.6f, size), Vector3.Zero, Palette.Cloud);
        AddShape(cloud, Shape.Sphere, new Vector3(size * 0.7f, size * 0.5f, size * 0.7f), new Vector3(size * 0.45f, size * 0.05f, size * 0.1f), Palette.Cloud);
        AddShape(cloud, Shape.Sphere, new Vector3(size * 0.6f, size * 0.45f, size * 0.6f), new Vector3(-size * 0.4f, 0, -size * 0.15f), Palette.Cloud);
        return cloud;
    }
}
