namespace TurnLab.Engine.UI;

/// <summary>A text label. Its font size is in the canvas's reference units (world units on a world canvas).</summary>
public sealed class Label : Graphic
{
    [Serialized]
    private string text = "";

    [Serialized]
    private float fontSize = 32f;

    [Serialized]
    private TextAnchor alignment = TextAnchor.MiddleCenter;

    [Serialized]
    private bool bold;

    [Serialized]
    private Color? outline;

    public Label()
    {
        PressTarget = false;
    }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => alignment = value;
    }

    public bool Bold
    {
        get => bold;
        set => bold = value;
    }

    /// <summary>A thin outline or shadow colour around the letters, or none.</summary>
    public Color? Outline
    {
        get => outline;
        set => outline = value;
    }
}
