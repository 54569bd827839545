namespace TurnLab.Engine.UI;

/// <summary>A text label. Its font size is in the canvas's reference units (world units on a world canvas).</summary>
public sealed class Label : Graphic
{
    [Serialized]
    private string text = "";

    public Label()
    {
        PressTarget = false;
    }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    [field: Serialized]
    public float FontSize { get; set; } = 32f;

    [field: Serialized]
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    [field: Serialized]
    public bool Bold { get; set; }

    /// <summary>Whether the text is drawn smaller (down to half its size) when it does not fit its box with whole words.</summary>
    [field: Serialized]
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>A thin outline or shadow colour around the letters, or none.</summary>
    [field: Serialized]
    public Color? Outline { get; set; }
}
