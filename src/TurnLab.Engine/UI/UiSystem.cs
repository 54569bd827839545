using System.Numerics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.UI;

/// <summary>
/// Routes the pointer to user-interface controls of screen canvases: the topmost element under
/// the pointer that catches presses decides; if it belongs to an interactable control, that
/// control is pressed, and a release on it is a click. Such a press is not a tap for the game.
/// </summary>
internal sealed class UiSystem(World world)
{
    private readonly List<Canvas> canvases = [];
    private Canvas[] drawOrder = [];
    private Selectable? pressed;
    private Selectable? hovered;

    /// <summary>Switched-on canvases, lowest sort order first (the order they are drawn in).</summary>
    public IReadOnlyList<Canvas> CanvasesInDrawOrder => drawOrder;

    public void AddCanvas(Canvas canvas)
    {
        canvases.Add(canvas);
        SortCanvases();
    }

    public void RemoveCanvas(Canvas canvas)
    {
        canvases.Remove(canvas);
        SortCanvases();
    }

    /// <summary>Handles this frame's pointer; true when a control took a press made in this frame.</summary>
    public bool ProcessPointer(in InputFrame frame)
    {
        var point = frame.PointerPosition;
        var under = ControlAt(point);
        SetHovered(under);

        if (pressed is not null && !pressed.IsSwitchedOnInScene)
        {
            pressed = null;
        }

        // A control's listeners are game code: one that fails is reported like any other
        // component failure and the frame goes on, instead of ending the game.
        var taken = false;
        if (frame.PointerDown && under is not null)
        {
            pressed = under;
            under.IsPressed = true;
            try
            {
                under.PointerDown(point, UiLayout.ScreenRect(under.RectTransform));
            }
            catch (Exception ex)
            {
                world.ReportComponentError(under, "press", ex);
            }
            taken = true;
        }
        else if (frame.PointerHeld && pressed is not null)
        {
            try
            {
                pressed.PointerDrag(point, UiLayout.ScreenRect(pressed.RectTransform));
            }
            catch (Exception ex)
            {
                world.ReportComponentError(pressed, "drag", ex);
            }
        }

        if (frame.PointerUp && pressed is not null)
        {
            var control = pressed;
            control.IsPressed = false;
            pressed = null;
            if (control == under)
            {
                try
                {
                    control.Click();
                }
                catch (Exception ex)
                {
                    world.ReportComponentError(control, "click", ex);
                }
            }
        }

        return taken;
    }

    /// <summary>The interactable control whose element is topmost under <paramref name="point"/>, if any.</summary>
    public Selectable? ControlAt(Vector2 point)
    {
        var screen = world.ScreenSize;
        for (var c = drawOrder.Length - 1; c >= 0; c--)
        {
            var canvas = drawOrder[c];
            if (canvas.Mode != CanvasMode.Screen)
            {
                continue;
            }

            Graphic? top = null;
            FindTopmost(canvas.Transform, canvas.RootRect(screen), canvas.ScaleFactor(screen), point, ref top);
            if (top is not null)
            {
                var control = top.SceneObject.GetComponentInParent<Selectable>();
                return control is { IsSwitchedOnInScene: true, Interactable: true } ? control : null;
            }
        }

        return null;
    }

    private static void FindTopmost(Transform node, in Rect rect, float scale, Vector2 point, ref Graphic? top)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy || obj.GetComponent<CanvasGroup>() is { Activated: true, BlocksPresses: false })
        {
            return;
        }

        if (obj.GetComponent<Graphic>() is { IsSwitchedOnInScene: true, PressTarget: true } graphic && rect.Scaled(scale).Contains(point))
        {
            top = graphic;
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            var childRect = child is RectTransform r ? r.LayoutIn(rect) : rect;
            FindTopmost(child, childRect, scale, point, ref top);
        }
    }

    private void SetHovered(Selectable? control)
    {
        if (hovered == control)
        {
            return;
        }

        if (hovered is not null)
        {
            hovered.IsHovered = false;
        }

        hovered = control;
        if (control is not null)
        {
            control.IsHovered = true;
        }
    }

    internal void SortCanvases()
    {
        drawOrder = [.. canvases.OrderBy(c => c.SortOrder)];
    }
}
