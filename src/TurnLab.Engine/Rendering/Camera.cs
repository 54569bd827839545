using System.Numerics;

namespace TurnLab.Engine.Rendering;

/// <summary>
/// A view of the scene from the object's position along its forward axis (+z), with +x to the
/// right and +y up on screen. The main camera is the first switched-on camera tagged "MainCamera".
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [Serialized]
    private bool orthographic;

    [Serialized]
    private float fieldOfView = 60f;

    [Serialized]
    private float orthographicSize = 5f;

    [Serialized]
    private float nearClip = 0.3f;

    [Serialized]
    private float farClip = 1000f;

    [Serialized]
    private Color background = new(0.2f, 0.3f, 0.45f, 1f);

    /// <summary>The scene's main camera, or none.</summary>
    public static Camera? Main => World.Current?.MainCamera;

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value;
    }

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = value;
    }

    public float NearClip
    {
        get => nearClip;
        set => nearClip = value;
    }

    public float FarClip
    {
        get => farClip;
        set => farClip = value;
    }

    /// <summary>Colour of the empty view.</summary>
    public Color Background
    {
        get => background;
        set => background = value;
    }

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
        if (orthographic)
        {
            ndcX = view.X / (orthographicSize * aspect);
            ndcY = view.Y / orthographicSize;
        }
        else
        {
            var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            var depth = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
            ndcX = view.X / (depth * tan * aspect);
            ndcY = view.Y / (depth * tan);
        }

        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, view.Z);
    }

    /// <summary>How many screen pixels one world unit spans at <paramref name="depth"/> in front of the camera.</summary>
    public float PixelsPerUnit(float depth, Vector2 screenSize)
    {
        var halfHeight = orthographic ? orthographicSize : MathF.Max(depth, 1e-3f) * MathF.Tan(fieldOfView * MathF.PI / 360f);
        return screenSize.Y * 0.5f / halfHeight;
    }

    internal override void EngineActivate() => World.Require().ActiveCameras.Add(this);

    internal override void EngineDeactivate() => World.Require().ActiveCameras.Remove(this);
}
