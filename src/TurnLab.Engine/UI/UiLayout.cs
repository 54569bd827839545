using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>Where user-interface elements of screen canvases are on the window.</summary>
public static class UiLayout
{
    /// <summary>The canvas an element belongs to: the nearest canvas on the element or above it.</summary>
    public static Canvas? CanvasOf(Transform element) => element.SceneObject.GetComponentInParent<Canvas>();

    /// <summary>Screen pixels per reference unit for the element's canvas.</summary>
    public static float ScaleOf(Transform element) => CanvasOf(element)?.ScaleFactor(ScreenOf(element)) ?? 1f;

    /// <summary>The element's rectangle on the window, in pixels from the top left.</summary>
    public static Rect ScreenRect(RectTransform element)
    {
        var canvas = CanvasOf(element);
        if (canvas is null)
        {
            return default;
        }

        var screen = ScreenOf(element);
        var scale = canvas.ScaleFactor(screen);
        return LayoutDown(element, canvas.Transform, canvas.RootRect(screen)).Scaled(scale);
    }

    /// <summary>Opacity of an element from the canvas groups above it (its own included).</summary>
    public static float GroupAlpha(Transform element)
    {
        var alpha = 1f;
        for (var t = element; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { Activated: true })
            {
                alpha *= group.Alpha;
            }
        }

        return alpha;
    }

    /// <summary>Whether canvas groups above the element let it take presses.</summary>
    public static bool TakesPresses(Transform element)
    {
        for (var t = element; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Activated: true, BlocksPresses: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The size of the window the element's world is drawn in.</summary>
    private static Vector2 ScreenOf(Transform element) => element.SceneObject.Scene.World.ScreenSize;

    /// <summary>Lays out the chain from the canvas down to <paramref name="element"/>.</summary>
    internal static Rect LayoutDown(Transform element, Transform canvas, in Rect canvasRect)
    {
        if (element == canvas || element.Parent is null)
        {
            return canvasRect;
        }

        var parentRect = LayoutDown(element.Parent, canvas, canvasRect);
        return element is RectTransform rect ? rect.LayoutIn(parentRect) : parentRect;
    }
}
