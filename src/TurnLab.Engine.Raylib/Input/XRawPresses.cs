using System.Runtime.InteropServices;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// The moments presses reach the X server, read on a thread of its own. The window's polls stop
/// while a frame is drawn, so a press made then is known only to the drawing time; this thread
/// holds its own connection to the display, asks for the raw button and key events of every device
/// (which any number of clients may take, unlike the window's own button events), sleeps on the
/// connection until one arrives and writes down the session clock's reading as it reads it. A press
/// the window's poll sees is then narrowed to the raw event read inside its interval.
/// Where there is no X display with the input extension, <see cref="Start"/> gives none, with one
/// log line, and the polls alone time the presses.
/// </summary>
internal sealed unsafe class XRawPresses : IDisposable
{
    /// <summary>How long before it was read a raw event can have happened: the thread wakes on it well within this.</summary>
    public const double ReadLatency = 0.002;

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawKeyPress = 13;
    private const int RawButtonPress = 15;
    private const int AllDevices = 0;
    private const int PrimaryButton = 1;
    private const short PollIn = 1;
    private const int Kept = 64;

    private readonly nint display;
    private readonly int opcode;
    private readonly Func<double> clock;
    private readonly Thread reader;
    private readonly object gate = new();
    private readonly double[] buttonTimes = new double[Kept];
    private readonly double[] keyTimes = new double[Kept];
    private long buttons;
    private long keys;
    private volatile bool stopping;

    private XRawPresses(nint display, int opcode, Func<double> clock)
    {
        this.display = display;
        this.opcode = opcode;
        this.clock = clock;
        reader = new Thread(Read) { IsBackground = true, Name = "X raw presses", Priority = ThreadPriority.AboveNormal };
        reader.Start();
    }

    /// <summary>Raw events read since the start (a timing report shows them).</summary>
    public long EventsRead
    {
        get
        {
            lock (gate)
            {
                return buttons + keys;
            }
        }
    }

    /// <summary>Starts reading raw presses on the display the window is on, or gives none (and logs why) where that cannot be done.</summary>
    public static XRawPresses? Start(Func<double> clock)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Log.Info("Press times: no X display, presses are timed by the window's polls alone");
            return null;
        }

        nint display = 0;
        try
        {
            display = XOpenDisplay(0);
            if (display == 0)
            {
                Log.Info("Press times: the X display could not be opened a second time, presses are timed by the window's polls alone");
                return null;
            }

            int major = 2, minor = 0;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                Log.Info("Press times: the X server has no input extension 2, presses are timed by the window's polls alone");
                XCloseDisplay(display);
                return null;
            }

            var bits = stackalloc byte[4];
            bits[RawKeyPress >> 3] |= 1 << (RawKeyPress & 7);
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            var mask = new EventMask { DeviceId = AllDevices, Length = 4, Bits = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XSync(display, 0);
            return new XRawPresses(display, opcode, clock);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Info($"Press times: the X input libraries are missing ({e.Message}), presses are timed by the window's polls alone");
            if (display != 0)
            {
                XCloseDisplay(display);
            }

            return null;
        }
    }

    /// <summary>
    /// Narrows a press seen by a poll at <paramref name="seen"/>, made after <paramref name="earliest"/>,
    /// to the latest raw event of its kind read in that interval, give or take the read latency (the
    /// thread and the window take the event from the server in either order): the press then
    /// happened within <see cref="ReadLatency"/> before that reading. False, and the interval as it
    /// was, when there is none.
    /// </summary>
    public bool Narrow(bool pointer, ref double earliest, ref double seen)
    {
        double latest = double.NaN;
        lock (gate)
        {
            var times = pointer ? buttonTimes : keyTimes;
            var count = pointer ? buttons : keys;
            for (var i = count - 1; i >= 0 && i >= count - Kept; i--)
            {
                var time = times[i % Kept];
                if (time <= seen + ReadLatency && time >= earliest - ReadLatency)
                {
                    latest = time;
                    break;
                }
            }
        }

        if (double.IsNaN(latest))
        {
            return false;
        }

        // The raw event is the better witness: the window's own copy of it can reach the window
        // after a poll that then looks like the one before the press.
        seen = Math.Min(seen, latest);
        earliest = Math.Min(latest, seen) - ReadLatency;
        return true;
    }

    public void Dispose()
    {
        stopping = true;
        if (reader.Join(TimeSpan.FromSeconds(2)))
        {
            XCloseDisplay(display);
        }
    }

    private void Read()
    {
        try
        {
            var pollFd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
            var xevent = stackalloc long[24];
            while (!stopping)
            {
                while (XPending(display) > 0)
                {
                    XNextEvent(display, xevent);
                    Take(xevent);
                }

                // Wakes on the next event within microseconds; the timeout only lets the thread see it should stop.
                poll(&pollFd, 1, 100);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Press times: the raw press reader stopped ({e.Message}); presses are timed by the window's polls alone");
        }
    }

    private void Take(long* xevent)
    {
        var now = clock();
        var cookie = (byte*)xevent;
        if (*(int*)cookie != GenericEvent || *(int*)(cookie + 32) != opcode)
        {
            return;
        }

        var type = *(int*)(cookie + 36);
        if (type == RawButtonPress)
        {
            // The button is in the event's data; wheel clicks arrive as buttons too and are no press.
            var button = 0;
            if (XGetEventData(display, xevent) != 0)
            {
                var data = *(byte**)(cookie + 48);
                button = *(int*)(data + 56);
                XFreeEventData(display, xevent);
            }

            if (button == PrimaryButton)
            {
                Record(buttonTimes, ref buttons, now);
            }
        }
        else if (type == RawKeyPress)
        {
            Record(keyTimes, ref keys, now);
        }
    }

    private void Record(double[] times, ref long count, double now)
    {
        lock (gate)
        {
            times[count % Kept] = now;
            count++;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    [DllImport(X11)]
    private static extern nint XOpenDisplay(nint name);

    [DllImport(X11)]
    private static extern int XCloseDisplay(nint display);

    [DllImport(X11)]
    private static extern int XQueryExtension(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(X11)]
    private static extern nint XDefaultRootWindow(nint display);

    [DllImport(X11)]
    private static extern int XSync(nint display, int discard);

    [DllImport(X11)]
    private static extern int XPending(nint display);

    [DllImport(X11)]
    private static extern int XNextEvent(nint display, long* xevent);

    [DllImport(X11)]
    private static extern int XConnectionNumber(nint display);

    [DllImport(X11)]
    private static extern int XGetEventData(nint display, long* cookie);

    [DllImport(X11)]
    private static extern void XFreeEventData(nint display, long* cookie);

    [DllImport(Xi)]
    private static extern int XIQueryVersion(nint display, ref int major, ref int minor);

    [DllImport(Xi)]
    private static extern int XISelectEvents(nint display, nint window, EventMask* masks, int count);

    [DllImport("libc")]
    private static extern int poll(PollFd* fds, nuint count, int timeout);
}
