namespace TurnLab.Engine.UI;

/// <summary>A coloured shape or a picture filling its rectangle.</summary>
public sealed class Image : Graphic
{
    [field: Serialized]
    public ImageShape Shape { get; set; }

    /// <summary>Radius of rounded corners in reference units.</summary>
    [field: Serialized]
    public float CornerRadius { get; set; } = 12f;

    /// <summary>A picture drawn tinted by <see cref="Graphic.Color"/>; none draws the plain shape.</summary>
    [field: Serialized]
    public Sprite? Sprite { get; set; }
}
