using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Display;

namespace TurnLab.Engine.Raylib;

/// <summary>
/// Full screen and size of the one window. Full screen is a borderless window over the whole
/// monitor: it leaves the monitor's video mode alone, and switching back gives the window the
/// size and place it had before.
/// </summary>
internal sealed class WindowControl : IWindowControl
{
    // The window's own placement while it covers the monitor.
    private WindowPlacement windowed;

    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public WindowPlacement Placement => IsFullscreen ? windowed : Current();

    public void SetFullscreen(bool fullscreen)
    {
        if (fullscreen == IsFullscreen)
        {
            return;
        }

        if (fullscreen)
        {
            windowed = Current();
        }

        Rl.ToggleBorderlessWindowed();
        Settle(() => IsFullscreen == fullscreen && (!fullscreen || WindowSession.RenderSize == MonitorSize()));
    }

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        SetFullscreen(false);

        // A size larger than the monitor would leave part of the window where nobody can see it.
        var monitor = Rl.GetCurrentMonitor();
        width = Math.Min(width, Math.Max(320, Rl.GetMonitorWidth(monitor)));
        height = Math.Min(height, Math.Max(240, Rl.GetMonitorHeight(monitor)));
        var place = KeptOnMonitor(Rl.GetWindowPosition(), width, height);
        Rl.SetWindowSize(width, height);
        Rl.SetWindowPosition((int)place.X, (int)place.Y);
        Settle(() => WindowSession.RenderSize == new Vector2(width, height));
    }

    /// <summary>Puts the window where it was last time, when that place still shows it on a monitor; otherwise it stays (centred).</summary>
    internal static void PlaceAt(int x, int y)
    {
        var size = WindowSession.RenderSize;
        for (var m = 0; m < Rl.GetMonitorCount(); m++)
        {
            var origin = Rl.GetMonitorPosition(m);
            var (width, height) = (Rl.GetMonitorWidth(m), Rl.GetMonitorHeight(m));
            // Enough of the window on this monitor to grab it by its top.
            if (x + size.X > origin.X + 64 && x < origin.X + width - 64 && y >= origin.Y && y < origin.Y + height - 64)
            {
                Rl.SetWindowPosition(x, y);
                Settle(() => Rl.GetWindowPosition() == new Vector2(x, y));
                return;
            }
        }
    }

    private static WindowPlacement Current()
    {
        var at = Rl.GetWindowPosition();
        var size = WindowSession.RenderSize;
        return new WindowPlacement((int)at.X, (int)at.Y, (int)size.X, (int)size.Y);
    }

    private static Vector2 MonitorSize()
    {
        var monitor = Rl.GetCurrentMonitor();
        return new Vector2(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
    }

    /// <summary>The place nearest to <paramref name="at"/> where a window of this size fits on its monitor (its top left corner on it when it cannot fit).</summary>
    private static Vector2 KeptOnMonitor(Vector2 at, int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var right = origin.X + Rl.GetMonitorWidth(monitor);
        var bottom = origin.Y + Rl.GetMonitorHeight(monitor);
        return new Vector2(
            Math.Max(origin.X, Math.Min(at.X, right - width)),
            Math.Max(origin.Y, Math.Min(at.Y, bottom - height)));
    }

    /// <summary>The window system applies changes a little later; waits (at most half a second) until it has.</summary>
    private static void Settle(Func<bool> done)
    {
        for (var i = 0; i < 100 && !done(); i++)
        {
            Rl.WaitTime(0.005);
            Rl.PollInputEvents();
        }
    }
}
