using TurnLab.Engine.Input;

namespace TurnLab.Engine.UI;

/// <summary>Routes pointer presses to user-interface controls.</summary>
internal sealed class UiSystem(World world)
{
    /// <summary>Handles this frame's pointer; true when a control took the press.</summary>
    public bool ProcessPointer(in InputFrame frame)
    {
        _ = world;
        _ = frame;
        return false;
    }
}
