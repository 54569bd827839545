using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>
/// The transform of a user-interface element: a rectangle placed inside its parent's rectangle.
/// Coordinates run from the top left, y downward: an anchor of (0, 0) is the parent's top-left
/// corner, (1, 1) its bottom-right. The element's size is the span between its anchors plus
/// <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits at the anchor point plus
/// <see cref="AnchoredPosition"/>.
/// </summary>
public sealed class RectTransform : Transform
{
    [field: Serialized]
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    [field: Serialized]
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    [field: Serialized]
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    [field: Serialized]
    public Vector2 AnchoredPosition { get; set; }

    [field: Serialized]
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>A fixed-size element pinned to the parent point <paramref name="anchor"/> (0..1 on each axis), its own pivot there too, moved by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle, in the same units.</summary>
    public Rect LayoutIn(in Rect parent)
    {
        var x0 = parent.X + (AnchorMin.X * parent.Width);
        var y0 = parent.Y + (AnchorMin.Y * parent.Height);
        var x1 = parent.X + (AnchorMax.X * parent.Width);
        var y1 = parent.Y + (AnchorMax.Y * parent.Height);
        var scale = LocalScale;
        var width = (x1 - x0 + SizeDelta.X) * scale.X;
        var height = (y1 - y0 + SizeDelta.Y) * scale.Y;
        var pivotX = x0 + ((x1 - x0) * Pivot.X) + AnchoredPosition.X;
        var pivotY = y0 + ((y1 - y0) * Pivot.Y) + AnchoredPosition.Y;
        return new Rect(pivotX - (Pivot.X * width), pivotY - (Pivot.Y * height), width, height);
    }
}
