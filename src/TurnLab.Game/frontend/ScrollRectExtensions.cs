namespace TurnLab.Game.Frontend;

/// <summary>Scrolling a list so that one of its items comes into view.</summary>
public static class ScrollRectExtensions
{
    /// <summary>The content position that brings <paramref name="child"/> into the view of <paramref name="instance"/>: minus the sum of the viewport's and the child's local positions.</summary>
    public static Vector2 GetSnapToPositionToBringChildIntoView(this ScrollView instance, RectTransform child)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ArgumentNullException.ThrowIfNull(child);

        // The engine lays its canvases out when they are drawn or read, so no layout is pending here;
        // an element's position inside its parent is its anchored position.
        var viewport = instance.Viewport ?? throw new InvalidOperationException($"The scroll view {instance.Name} has no viewport.");
        var v = viewport.AnchoredPosition;
        var c = child.AnchoredPosition;
        return new Vector2(0 - (v.X + c.X), 0 - (v.Y + c.Y));
    }

    /// <summary>Moves the content to <see cref="GetSnapToPositionToBringChildIntoView"/> of <paramref name="itemRect"/>.</summary>
    public static void SetItemAsActive(this ScrollView instance, RectTransform itemRect)
    {
        var position = GetSnapToPositionToBringChildIntoView(instance, itemRect);
        var content = instance?.Content ?? throw new InvalidOperationException("The scroll view has no content.");
        content.AnchoredPosition = position;
    }
}
