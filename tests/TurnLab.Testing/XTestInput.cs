using System.Runtime.InteropServices;

namespace TurnLab.Testing;

/// <summary>
/// Real input events made by the X server's test extension from this process, so a test knows
/// to the microsecond when each one was sent (xdotool, a process of its own, cannot say).
/// </summary>
public sealed partial class XTestInput : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const ulong SpaceKeysym = 0x20;
    private readonly nint display;

    private XTestInput(nint display) => this.display = display;

    public static bool Available => File.Exists("/usr/lib/x86_64-linux-gnu/libXtst.so.6") || File.Exists("/usr/lib/libXtst.so.6");

    /// <summary>A connection of its own to the display the window is on.</summary>
    public static XTestInput Open()
    {
        var display = XOpenDisplay(0);
        return display == 0 ? throw new InvalidOperationException("The X display could not be opened for test input") : new XTestInput(display);
    }

    public void MovePointer(int x, int y) => Send(XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Button(bool down) => Send(XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0));

    public void Space(bool down) => Send(XTestFakeKeyEvent(display, XKeysymToKeycode(display, SpaceKeysym), down ? 1 : 0, 0));

    public void Dispose() => XCloseDisplay(display);

    private void Send(int status)
    {
        if (status == 0)
        {
            throw new InvalidOperationException("The X server did not take the test event");
        }

        // A round trip: when it returns, the server has made the event (not just received the request).
        XSync(display, 0);
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial uint XKeysymToKeycode(nint display, ulong keysym);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
}
