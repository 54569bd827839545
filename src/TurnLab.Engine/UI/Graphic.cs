namespace TurnLab.Engine.UI;

/// <summary>A visible user-interface element with a colour.</summary>
public abstract class Graphic : Behaviour
{
    [Serialized]
    private Color color = Color.White;

    [Serialized]
    private bool pressTarget = true;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Whether a pointer press on this element is caught by it (and by the control it belongs to).</summary>
    public bool PressTarget
    {
        get => pressTarget;
        set => pressTarget = value;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    internal override bool TakesFrameCalls => false;
}
