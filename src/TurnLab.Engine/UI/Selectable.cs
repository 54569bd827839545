using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A control the pointer can press: it tints its target graphic while hovered, pressed or not interactable.</summary>
public abstract class Selectable : Behaviour
{
    [Serialized]
    private bool interactable = true;

    [Serialized]
    private Graphic? targetGraphic;

    [Serialized]
    private Color normalTint = Color.White;

    [Serialized]
    private Color hoverTint = new(0.93f, 0.93f, 0.93f, 1f);

    [Serialized]
    private Color pressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    [Serialized]
    private Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The graphic that shows the control's state (usually its background image).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set => targetGraphic = value;
    }

    public Color HoverTint
    {
        get => hoverTint;
        set => hoverTint = value;
    }

    public Color PressedTint
    {
        get => pressedTint;
        set => pressedTint = value;
    }

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color CurrentTint => !interactable ? disabledTint : IsPressed ? pressedTint : IsHovered ? hoverTint : normalTint;

    public RectTransform RectTransform => (RectTransform)Transform;

    internal override bool TakesFrameCalls => false;

    /// <summary>The pointer went down on the control, at a point of its rectangle (both in screen pixels).</summary>
    internal virtual void PointerDown(Vector2 point, Rect rect)
    {
    }

    /// <summary>The pointer moved while held after pressing the control.</summary>
    internal virtual void PointerDrag(Vector2 point, Rect rect)
    {
    }

    /// <summary>The pointer went down and up on the control.</summary>
    internal virtual void Click()
    {
    }

    internal override void EngineDeactivate()
    {
        IsHovered = false;
        IsPressed = false;
    }
}
