using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TurnLab.Testing;

/// <summary>
/// Asks a program's windows to close as a window manager does when its close button is clicked
/// (or Alt-F4 pressed where the window manager binds it): a WM_DELETE_WINDOW client message sent to
/// each top-level window of the process. The virtual display runs no window manager, so the test
/// sends the message itself.
/// </summary>
public static partial class WindowManagerClose
{
    private const string X11 = "libX11.so.6";
    private const int ClientMessage = 33;

    // Offsets in the 64-bit XClientMessageEvent: type, serial, send_event, display, window,
    // message_type, format, then the data as five longs. An XEvent is 24 longs.
    private const int EventSize = 24 * 8;
    private const int WindowOffset = 32;
    private const int MessageTypeOffset = 40;
    private const int FormatOffset = 48;
    private const int DataOffset = 56;

    /// <summary>The process's windows, as its display lists them (none yet while it starts).</summary>
    public static IReadOnlyList<ulong> WindowsOf(int processId, PrivateDisplay display)
    {
        var search = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        display.PassTo(search);
        foreach (var arg in new[] { "search", "--pid", processId.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            search.ArgumentList.Add(arg);
        }

        using var process = Process.Start(search) ?? throw new InvalidOperationException("xdotool could not start");
        var found = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return [.. found.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(w => ulong.Parse(w, System.Globalization.CultureInfo.InvariantCulture))];
    }

    /// <summary>Sends one close request to every window of the process; how many windows got it.</summary>
    public static int Request(int processId, PrivateDisplay on)
    {
        var windows = WindowsOf(processId, on);
        var display = on.Connect();
        try
        {
            var protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            var delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            var message = new byte[EventSize];
            BitConverter.TryWriteBytes(message.AsSpan(0), ClientMessage);
            BitConverter.TryWriteBytes(message.AsSpan(MessageTypeOffset), protocols);
            BitConverter.TryWriteBytes(message.AsSpan(FormatOffset), 32);
            BitConverter.TryWriteBytes(message.AsSpan(DataOffset), delete);
            foreach (var window in windows)
            {
                BitConverter.TryWriteBytes(message.AsSpan(WindowOffset), window);
                if (XSendEvent(display, window, 0, 0, message) == 0)
                {
                    throw new InvalidOperationException($"The X server did not take the close request for window {window}");
                }
            }

            XSync(display, 0);
            return windows.Count;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(nint display, ulong window, int propagate, long eventMask, byte[] xevent);
}
