namespace TurnLab.Engine.UI;

/// <summary>A visible user-interface element with a colour.</summary>
public abstract class Graphic : Behaviour
{
    [field: Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a pointer press on this element is caught by it (and by the control it belongs to).</summary>
    [field: Serialized]
    public bool PressTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    internal override bool TakesFrameCalls => false;
}
