using System.Numerics;

namespace TurnLab.Engine.Rendering;

/// <summary>
/// A view of the scene from the object's position along its forward axis (+z), with +x to the
/// right and +y up on screen. The main camera is the first switched-on camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>The scene's main camera, or none.</summary>
    public static Camera? Main => World.Current?.MainCamera;

    [field: Serialized]
    public bool Orthographic { get; set; }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    [field: Serialized]
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    [field: Serialized]
    public float OrthographicSize { get; set; } = 5f;

    [field: Serialized]
    public float NearClip { get; set; } = 0.3f;

    [field: Serialized]
    public float FarClip { get; set; } = 1000f;

    /// <summary>Colour of the empty view.</summary>
    [field: Serialized]
    public Color Background { get; set; } = new(0.2f, 0.3f, 0.45f, 1f);

    internal override bool TakesFrameCalls => false;

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="screenSize"/> pixels: x to the
    /// right and y down from the top left, and the distance in front of the camera (negative:
    /// behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = view.X / (OrthographicSize * aspect);
            ndcY = view.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var depth = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            ndcX = view.X / (depth * tan * aspect);
            ndcY = view.Y / (depth * tan);
        }

        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, view.Z);
    }

    /// <summary>How many screen pixels one world unit spans at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnit(float depth, Vector2 screenSize)
    {
        var halfHeight = Orthographic ? OrthographicSize : MathF.Max(depth, 1e-3f) * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return screenSize.Y * 0.5f / halfHeight;
    }

    internal override void EngineActivate() => World.ActiveCameras.Add(this);

    internal override void EngineDeactivate() => World.ActiveCameras.Remove(this);
}
