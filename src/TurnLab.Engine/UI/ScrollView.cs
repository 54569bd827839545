using System.Numerics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.UI;

/// <summary>Shows a part of a taller content element through a viewport; the mouse wheel over the viewport scrolls it.</summary>
public sealed class ScrollView : Behaviour
{
    [Serialized]
    private RectTransform? content;

    [Serialized]
    private RectTransform? viewport;

    [Serialized]
    private float scrollSensitivity = 40f;

    public RectTransform? Content
    {
        get => content;
        set => content = value;
    }

    public RectTransform? Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    protected internal override void OnFrame()
    {
        var wheel = GameInput.WheelDelta;
        if (wheel == 0 || content is null || viewport is null)
        {
            return;
        }

        var view = UiLayout.ScreenRect(viewport);
        if (!view.Contains(GameInput.PointerPosition))
        {
            return;
        }

        var scale = UiLayout.ScaleOf(viewport);
        var room = MathF.Max(0, (UiLayout.ScreenRect(content).Height - view.Height) / scale);
        var y = Math.Clamp(content.AnchoredPosition.Y - (wheel * scrollSensitivity), -room, 0);
        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, y);
    }
}
