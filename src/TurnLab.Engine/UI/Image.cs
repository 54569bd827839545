namespace TurnLab.Engine.UI;

/// <summary>A coloured shape or a picture filling its rectangle.</summary>
public sealed class Image : Graphic
{
    [Serialized]
    private ImageShape shape;

    [Serialized]
    private float cornerRadius = 12f;

    [Serialized]
    private Sprite? sprite;

    public ImageShape Shape
    {
        get => shape;
        set => shape = value;
    }

    /// <summary>Radius of rounded corners in reference units.</summary>
    public float CornerRadius
    {
        get => cornerRadius;
        set => cornerRadius = value;
    }

    /// <summary>A picture drawn tinted by <see cref="Graphic.Color"/>; none draws the plain shape.</summary>
    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}
