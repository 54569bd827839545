namespace TurnLab.Engine.Display;

/// <summary>The program's window as the game may change it: full screen, size, and where it stands.</summary>
public interface IWindowControl
{
    /// <summary>The window covers its monitor.</summary>
    bool IsFullscreen { get; }

    /// <summary>Where the window stands and how large its drawing area is, in screen pixels, when it is not full screen.</summary>
    WindowPlacement Placement { get; }

    /// <summary>Covers the monitor, or goes back to the window's own size and place.</summary>
    void SetFullscreen(bool fullscreen);

    /// <summary>Gives the window this drawing size (leaving full screen), at most its monitor's, kept on the monitor.</summary>
    void SetSize(int width, int height);
}
