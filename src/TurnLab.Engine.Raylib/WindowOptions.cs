namespace TurnLab.Engine.Raylib;

/// <summary>How <see cref="WindowHost"/> opens and runs its window.</summary>
public sealed record WindowOptions
{
    /// <summary>Width of the window's drawing area in pixels, when it opens.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the window's drawing area in pixels, when it opens.</summary>
    public int Height { get; init; } = 720;

    public string Title { get; init; } = "TurnLab";

    /// <summary>Where the window's top left corner goes when it opens; none (or a place off every monitor) centres it.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>Open covering the monitor (a borderless window of the monitor's size).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>Draw as fast as the machine can, without vertical sync or the 60 frames per second cap.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Frames drawn per second; none follows the display's refresh rate. <see cref="Uncapped"/> wins.</summary>
    public int? FramesPerSecond { get; init; }

    /// <summary>Run this many frames, then close; none runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Write a PNG of the window after the last frame to this file, then close. Without
    /// <see cref="Frames"/> the picture is taken after the first frame.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>How long each coming frame lasts, when something other than the clock says so (a replay); see <see cref="WindowSession.FrameSeconds"/>.</summary>
    public Func<float?>? FrameSeconds { get; init; }

    /// <summary>When set, the seconds between the input polls are added to it, for a timing test: how long a press can go unseen.</summary>
    public List<double>? PollGaps { get; init; }

    /// <summary>Called once the first frame is on the screen: work that can wait for it starts here.</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>Close the window after the current frame once this is cancelled (a stop signal).</summary>
    public CancellationToken Stop { get; init; }

    /// <summary>
    /// Leave the window open when the session ends, for the next session of this process to take
    /// over. Tests open many windows in one process, and Mesa's GL driver does not survive being
    /// unloaded and loaded again (the next window crashes or cannot draw); a program opens one.
    /// </summary>
    public bool KeepWindowOpen { get; init; }
}
