namespace TurnLab.Game.Frontend;

/// <summary>Marks a text field that names one of the build's scenes (for editor tooling; no effect at run time).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneSelectorAttribute : Attribute
{
    public bool UseDefaultTagFieldDrawer;
}
