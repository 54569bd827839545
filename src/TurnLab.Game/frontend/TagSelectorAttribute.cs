namespace TurnLab.Game.Frontend;

/// <summary>Marks a text field that names one of the project's tags (for editor tooling; no effect at run time).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TagSelectorAttribute : Attribute
{
    public bool UseDefaultTagFieldDrawer;
}
