using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A control the pointer can press: it tints its target graphic while hovered, pressed or not interactable.</summary>
public abstract class Selectable : Behaviour
{

    [Serialized]
    private Color normalTint = Color.White;

    [Serialized]
    private Color disabledTint = new(0.6f, 0.6f, 0.6f, 0.55f);

    [field: Serialized]
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state (usually its background image).</summary>
    [field: Serialized]
    public Graphic? TargetGraphic { get; set; }

    [field: Serialized]
    public Color HoverTint { get; set; } = new(0.93f, 0.93f, 0.93f, 1f);

    [field: Serialized]
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color CurrentTint => !Interactable ? disabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : normalTint;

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
