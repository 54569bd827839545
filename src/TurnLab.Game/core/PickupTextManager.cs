namespace TurnLab.Game.Core;

/// <summary>Makes the floating texts ("+3", "MISSED :(") on the world-space canvas.</summary>
public sealed class PickupTextManager : Behaviour
{
    private static PickupTextManager? instance;

    [Serialized]
    internal float speed;

    [Serialized]
    internal Vector3 direction;

    [Serialized]
    internal float fadeTime;

    [Serialized]
    internal Transform? cameraTransform;

    [Serialized]
    internal Template? pickupPrefab;

    [Serialized]
    internal RectTransform? canvasTransform;

    /// <summary>The cached instance, otherwise the first manager in the scene, otherwise none (no warning).</summary>
    public static PickupTextManager? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(instance))
            {
                instance = SceneObject.FindComponent<PickupTextManager>();
            }

            return instance;
        }
    }

    internal Transform? CameraTransform => cameraTransform;

    /// <summary>A floating text at <paramref name="position"/>; a critical one stands still for its emphasis first.</summary>
    public void createText(Vector3 position, string text, Color color, bool isCriticalAnim)
    {
        var template = pickupPrefab ?? throw new InvalidOperationException("The floating-text manager has no text template.");
        var copy = template.Instantiate(position, Quaternion.Identity);
        copy.Transform.SetParent(canvasTransform, keepWorldPosition: true);
        copy.Transform.LocalScale = Vector3.One;

        var floating = copy.GetComponent<PickupText>() ?? throw new InvalidOperationException("The text template has no floating-text component.");
        floating.initialize(speed, direction, fadeTime, isCriticalAnim);

        var label = copy.GetComponent<Label>() ?? throw new InvalidOperationException("The text template has no label.");
        label.Text = text;
        label.Color = color;
    }
}
