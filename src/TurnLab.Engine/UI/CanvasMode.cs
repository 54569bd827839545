namespace TurnLab.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view, scaled from a reference resolution.</summary>
    Screen,

    /// <summary>Placed in the 3D world: its elements are drawn where their positions project.</summary>
    World,
}
