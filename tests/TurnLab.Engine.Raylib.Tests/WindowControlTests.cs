using System.Numerics;
using TurnLab.Engine.Display;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>What the settings card asks of the real window: full screen and back, a size, a place.</summary>
public sealed class WindowControlTests
{
    [WindowFact]
    public void FullScreenCoversTheMonitorAndGivesBackTheWindowsPlaceAndASizeStaysOnTheMonitor()
    {
        using var run = new WindowRun(_ => { }, new WindowOptions { Uncapped = true, Width = 800, Height = 600, Position = (30, 20) });
        var window = run.Session.Window;
        var monitor = new Vector2(Rl.GetMonitorWidth(Rl.GetCurrentMonitor()), Rl.GetMonitorHeight(Rl.GetCurrentMonitor()));
        run.Frames(2);
        Assert.Equal(new WindowPlacement(30, 20, 800, 600), window.Placement);

        window.SetFullscreen(true);
        run.Frames(2);
        Assert.True(window.IsFullscreen);
        Assert.Equal(monitor, WindowSession.RenderSize);
        Assert.Equal(new WindowPlacement(30, 20, 800, 600), window.Placement);

        window.SetFullscreen(false);
        run.Frames(2);
        Assert.False(window.IsFullscreen);
        Assert.Equal(new WindowPlacement(30, 20, 800, 600), window.Placement);

        // A size larger than the monitor is the monitor's, with the window's corner on it.
        window.SetSize(7000, 5000);
        run.Frames(2);
        Assert.Equal(monitor, WindowSession.RenderSize);
        window.SetSize(640, 480);
        run.Frames(2);
        Assert.Equal(new Vector2(640, 480), WindowSession.RenderSize);
        Assert.False(window.IsFullscreen);
    }
}
