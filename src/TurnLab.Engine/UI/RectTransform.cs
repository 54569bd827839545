namespace TurnLab.Engine.UI;

/// <summary>The transform of a user-interface element.</summary>
public sealed class RectTransform : Transform
{
}
