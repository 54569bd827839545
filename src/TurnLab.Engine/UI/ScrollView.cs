/*
 * Scrolls by shifting Content's anchored Y when the wheel turns with the pointer inside Viewport,
 * clamped between 0 and minus the overflowing height.
 */
using System.Numerics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.UI;

/// <summary>Shows a part of a taller content element through a viewport; the mouse wheel over the viewport scrolls it.</summary>
public sealed class ScrollView : Behaviour
{
    [field: Serialized]
    public RectTransform? Content { get; set; }

    [field: Serialized]
    public RectTransform? Viewport { get; set; }

    [field: Serialized]
    public float ScrollSensitivity { get; set; } = 40f;

    protected internal override void OnFrame()
    {
        var wheel = GameInput.WheelDelta;
        if (wheel == 0 || Content is null || Viewport is null)
        {
            return;
        }

        var view = UiLayout.ScreenRect(Viewport);
        if (!view.Contains(GameInput.PointerPosition))
        {
            return;
        }

        var scale = UiLayout.ScaleOf(Viewport);
        // Dividing pixel heights by the scale gives the reference units AnchoredPosition uses:
        // content 900, view 600 and scale 1.5 leave 200, so Y stays within -200 to 0. Content
        // shorter than the view leaves 0.
        var room = MathF.Max(0, (UiLayout.ScreenRect(Content).Height - view.Height) / scale);
        var y = Math.Clamp(Content.AnchoredPosition.Y - (wheel * ScrollSensitivity), -room, 0);
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);
    }
}
