using System.Runtime.InteropServices;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Real input events made by the X server's test extension from this process, on a connection of
/// its own, so the caller knows to the microsecond when each one was made: every call returns
/// after a round trip, when the server has made the event (not just received the request).
/// </summary>
internal sealed partial class XTestPresses : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";
    private const ulong SpaceKeysym = 0x20;
    private const ulong TabKeysym = 0xff09;
    private readonly nint display;

    private XTestPresses(nint display) => this.display = display;

    /// <summary>The test extension's library is installed (the display may still lack the extension).</summary>
    public static bool Available => File.Exists("/usr/lib/x86_64-linux-gnu/libXtst.so.6") || File.Exists("/usr/lib/aarch64-linux-gnu/libXtst.so.6") || File.Exists("/usr/lib/libXtst.so.6");

    /// <summary>A connection of its own to the display the window is on; none where it cannot be opened.</summary>
    public static XTestPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || !Available || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        var display = XOpenDisplay(0);
        return display == 0 ? null : new XTestPresses(display);
    }

    public void MovePointer(int x, int y) => Send(XTestFakeMotionEvent(display, -1, x, y, 0));

    public void Button(bool down) => Send(XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0));

    public void Space(bool down) => Key(SpaceKeysym, down);

    /// <summary>Tab: a key the game does not act on, for a self-test while it plays.</summary>
    public void Tab(bool down) => Key(TabKeysym, down);

    public void Dispose() => XCloseDisplay(display);

    private void Key(ulong keysym, bool down) => Send(XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0));

    private void Send(int status)
    {
        if (status == 0)
        {
            throw new InvalidOperationException("The X server did not take the test event");
        }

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
