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
    [Serialized]
    private Vector2 anchorMin = new(0.5f, 0.5f);

    [Serialized]
    private Vector2 anchorMax = new(0.5f, 0.5f);

    [Serialized]
    private Vector2 pivot = new(0.5f, 0.5f);

    [Serialized]
    private Vector2 anchoredPosition;

    [Serialized]
    private Vector2 sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => sizeDelta = value;
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>A fixed-size element pinned to the parent point <paramref name="anchor"/> (0..1 on each axis), its own pivot there too, moved by <paramref name="offset"/>.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = anchor;
        sizeDelta = size;
        anchoredPosition = offset;
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle, in the same units.</summary>
    public Rect LayoutIn(in Rect parent)
    {
        var x0 = parent.X + (anchorMin.X * parent.Width);
        var y0 = parent.Y + (anchorMin.Y * parent.Height);
        var x1 = parent.X + (anchorMax.X * parent.Width);
        var y1 = parent.Y + (anchorMax.Y * parent.Height);
        var scale = LocalScale;
        var width = (x1 - x0 + sizeDelta.X) * scale.X;
        var height = (y1 - y0 + sizeDelta.Y) * scale.Y;
        var pivotX = x0 + ((x1 - x0) * pivot.X) + anchoredPosition.X;
        var pivotY = y0 + ((y1 - y0) * pivot.Y) + anchoredPosition.Y;
        return new Rect(pivotX - (pivot.X * width), pivotY - (pivot.Y * height), width, height);
    }
}
