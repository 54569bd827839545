namespace TurnLab.Engine.Input;

/// <summary>What a press's time was read from.</summary>
public enum PressClock
{
    /// <summary>Only the frame that reported it: somewhere within the whole frame.</summary>
    Frame,

    /// <summary>The input polls between frames: after the poll before, at or before the poll that saw it.</summary>
    Polls,

    /// <summary>The display server's own time stamp on the event, mapped to the program's clock.</summary>
    DisplayServer,
}
