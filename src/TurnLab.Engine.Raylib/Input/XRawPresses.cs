using System.Runtime.InteropServices;
using TurnLab.Engine.Input;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Presses as the X server stamped them, read on a connection and a thread of their own. The
/// thread asks for the raw button and key events of every device (which any number of clients may
/// take, unlike the window's own button events) and sleeps on the connection until one arrives.
/// Each event carries the server's time stamp; a <see cref="ServerClockMapping"/> fed by round
/// trips to the server (a property changed on a small window of the thread's own, whose change
/// notice the server stamps) places the stamp on the session's clock, with an interval that is as
/// wide as that mapping is unsure. Every raw press is kept, so a press let go before any poll of
/// the window saw it is still a press.
/// Where there is no X display with the input extension, <see cref="Start"/> gives none, with one
/// log line, and the polls alone time the presses.
/// </summary>
internal sealed unsafe class XRawPresses : IDisposable
{
    /// <summary>How often the thread measures the server's clock against the session's.</summary>
    public const double RoundTripSeconds = 0.02;

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const uint KeyNamesMask = 1 << 9;
    private const uint CoreKeyboard = 0x100;
    private const int PropertyNotify = 28;
    private const long PropertyChangeMask = 1L << 22;
    private const int RawKeyPress = 13;
    private const int RawButtonPress = 15;
    private const int RawTouchBegin = 22;
    private const int RawTouchEnd = 24;
    private const int KeyRepeat = 1 << 16;
    private const int PointerEmulated = 1 << 16;
    private const int AllMasterDevices = 1;
    private const int PrimaryButton = 1;
    private const short PollIn = 1;
    private const int Kept = 256;
    private const int Cardinal = 6;
    private const int KeyCodes = 256;

    private readonly nint display;
    private readonly int opcode;
    private readonly nint clockWindow;
    private readonly nint clockAtom;
    private readonly Func<double> clock;
    private Key[] keyOfCode;
    private readonly Thread reader;
    private readonly object gate = new();
    private readonly ServerClockMapping mapping = new();
    private readonly HashSet<long> touchesDown = [];
    private readonly RawPress[] presses = new RawPress[Kept];
    private long written;
    private long taken;
    private double askedAt = double.NaN;
    private double answeredAt = double.NegativeInfinity;
    private volatile bool stopping;

    private XRawPresses(nint display, int opcode, nint clockWindow, nint clockAtom, Key[] keyOfCode, bool readsTouches, Func<double> clock)
    {
        ReadsTouches = readsTouches;
        this.display = display;
        this.opcode = opcode;
        this.clockWindow = clockWindow;
        this.clockAtom = clockAtom;
        this.keyOfCode = keyOfCode;
        this.clock = clock;
        reader = new Thread(Read) { IsBackground = true, Name = "X raw presses", Priority = ThreadPriority.AboveNormal };
        reader.Start();
    }

    /// <summary>Touches are read too (the server's input extension is 2.2 or later): the first finger down is a press of the primary pointer.</summary>
    public bool ReadsTouches { get; }

    /// <summary>How unsure the mapping of the server's clock is now, in seconds; none before the first round trip.</summary>
    public double? ClockUncertainty
    {
        get
        {
            lock (gate)
            {
                return mapping.Known ? mapping.Uncertainty : null;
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

            // Asking for 2.2 gives the server's own version where it is older; touches came with 2.2.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                Log.Info("Press times: the X server has no input extension 2, presses are timed by the window's polls alone");
                XCloseDisplay(display);
                return null;
            }

            var root = XDefaultRootWindow(display);
            var bits = stackalloc byte[4];
            bits[RawKeyPress >> 3] |= 1 << (RawKeyPress & 7);
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            var touches = major > 2 || minor >= 2;
            if (touches)
            {
                bits[RawTouchBegin >> 3] |= 1 << (RawTouchBegin & 7);
                bits[RawTouchEnd >> 3] |= 1 << (RawTouchEnd & 7);
            }

            // From the master devices only: a press comes from a device (a mouse, a keyboard, the test
            // extension's) and again from the pointer or keyboard it drives, and read from both it
            // would be two presses, two turns when a frame begins between the copies.
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            XISelectEvents(display, root, &mask, 1);

            // A window nobody sees, whose property changes the server stamps and reports back.
            var window = XCreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
            XSelectInput(display, window, PropertyChangeMask);
            var atom = XInternAtom(display, "TURNLAB_CLOCK", 0);
            var keys = KeysByCode(display);
            XSync(display, 0);
            Log.Info("Press times: from the X server's own time stamps, mapped to the program's clock by round trips to the server");
            return new XRawPresses(display, opcode, window, atom, keys, touches, clock);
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

    /// <summary>The oldest raw press not yet taken, in the order the server made them; false when there is none.</summary>
    public bool TryTake(out RawPress press)
    {
        lock (gate)
        {
            if (taken == written)
            {
                press = default;
                return false;
            }

            press = presses[taken++ % Kept];
            return true;
        }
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
                    if (*(int*)xevent == MappingNotify)
                    {
                        // The keyboard changed (a layout set, another keyboard plugged in): its codes are read again.
                        XRefreshKeyboardMapping(xevent);
                        keyOfCode = KeysByCode(display);
                        continue;
                    }

                    Take(xevent);
                }

                AskTheTime();

                // Wakes on the next event within microseconds; the timeout lets the thread measure the clock and see it should stop.
                poll(&pollFd, 1, (int)(RoundTripSeconds * 1000));
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Press times: the raw press reader stopped ({e.Message}); presses are timed by the window's polls alone");
        }
    }

    /// <summary>Changes the clock window's property every so often; the server's notice of the change carries its time.</summary>
    private void AskTheTime()
    {
        var now = clock();
        var waiting = !double.IsNaN(askedAt);
        if ((waiting && now - askedAt < 1) || (!waiting && now - answeredAt < RoundTripSeconds))
        {
            // An answer is awaited (a second passed without one: the request is asked again), or one came just now.
            return;
        }

        var value = 0L;
        askedAt = clock();
        XChangeProperty(display, clockWindow, clockAtom, Cardinal, 32, 0, (byte*)&value, 1);
        XFlush(display);
    }

    private void Take(long* xevent)
    {
        var now = clock();
        var type = *(int*)xevent;
        if (type == PropertyNotify)
        {
            // window at 32, time at 48 (an unsigned long of milliseconds).
            if (*(nint*)((byte*)xevent + 32) == clockWindow && !double.IsNaN(askedAt))
            {
                lock (gate)
                {
                    mapping.RoundTrip(askedAt, now, (uint)*(ulong*)((byte*)xevent + 48));
                }

                askedAt = double.NaN;
                answeredAt = now;
            }

            return;
        }

        var cookie = (byte*)xevent;
        if (type != GenericEvent || *(int*)(cookie + 32) != opcode)
        {
            return;
        }

        var evtype = *(int*)(cookie + 36);
        if ((evtype is not (RawButtonPress or RawKeyPress or RawTouchBegin or RawTouchEnd)) || XGetEventData(display, xevent) == 0)
        {
            return;
        }

        // The raw event: time at 40, the device it came from at 52, detail (button, key code or touch) at 56, flags at 60.
        var data = *(byte**)(cookie + 48);
        var stamp = (uint)*(ulong*)(data + 40);
        var source = *(int*)(data + 52);
        var detail = *(int*)(data + 56);
        var flags = *(int*)(data + 60);
        XFreeEventData(display, xevent);

        // Wheel clicks arrive as buttons too and are no press; a held key's repeats are no new press;
        // the button a touch screen emulates is the touch, read as one; a finger down while another
        // is is no new press of the pointer (the window library's primary pointer is the first touch).
        var key = Key.None;
        var press = evtype switch
        {
            RawButtonPress => detail == PrimaryButton && !(ReadsTouches && (flags & PointerEmulated) != 0),
            RawKeyPress => (flags & KeyRepeat) == 0 && detail >= 0 && detail < KeyCodes && (key = keyOfCode[detail]) != Key.None,
            _ => FirstTouch(evtype == RawTouchBegin, ((long)source << 32) | (uint)detail),
        };
        if (!press)
        {
            return;
        }

        lock (gate)
        {
            mapping.Received(stamp, now);
            var placed = mapping.Place(stamp, now);
            if (written - taken >= Kept)
            {
                // Nobody takes them (no frames run): the oldest go.
                taken++;
            }

            presses[written++ % Kept] = placed is var (earliest, latest, estimate)
                ? new RawPress(key, true, earliest, latest, estimate, now, stamp)
                : new RawPress(key, false, double.NaN, now, now, now, stamp);
        }
    }

    /// <summary>Follows the fingers down (by device and touch); true for a finger put down while none is.</summary>
    private bool FirstTouch(bool down, long touch)
    {
        if (!down)
        {
            touchesDown.Remove(touch);
            return false;
        }

        var first = touchesDown.Count == 0;
        touchesDown.Add(touch);
        return first;
    }

    /// <summary>
    /// The engine key behind each X key code of this display's keyboard: by the key's place on the
    /// keyboard (its name in the keyboard description, "AC01" the key right of Caps Lock), as the
    /// window library reports keys, so both name a press alike whatever the layout (on a German
    /// layout the key that writes "z" is still the library's Y); by the symbol it writes where the
    /// display has no key names.
    /// </summary>
    private static Key[] KeysByCode(nint display)
    {
        var map = new Key[KeyCodes];
        var placed = new HashSet<Key>();
        var keyboard = XkbGetMap(display, 0, CoreKeyboard);
        if (keyboard != 0 && XkbGetNames(display, KeyNamesMask, keyboard) == 0)
        {
            // The description: lowest and highest key code at 12 and 13, the names at 48; of those, the key names at 456.
            var names = *(byte**)((byte*)keyboard + 48);
            var keyNames = names is null ? null : *(byte**)(names + 456);
            if (keyNames is not null)
            {
                for (int code = *((byte*)keyboard + 12), last = *((byte*)keyboard + 13); code <= last; code++)
                {
                    var name = new ReadOnlySpan<byte>(keyNames + (code * 4), 4);
                    if (KeyNamed(System.Text.Encoding.ASCII.GetString(name).TrimEnd('\0')) is var key and not Key.None && placed.Add(key))
                    {
                        map[code] = key;
                    }
                }
            }

        }

        if (keyboard != 0)
        {
            XkbFreeKeyboard(keyboard, 0, 1);
        }

        foreach (var key in Enum.GetValues<Key>())
        {
            var symbol = KeySymbol(key);
            if (symbol == 0 || placed.Contains(key))
            {
                continue;
            }

            var code = XKeysymToKeycode(display, symbol);
            if (code > 0 && map[code] == Key.None)
            {
                map[code] = key;
            }
        }

        return map;
    }

    /// <summary>The engine key at a place of the keyboard, by the place's name (rows E to B from the digits down, counted from the left).</summary>
    private static Key KeyNamed(string name) => name switch
    {
        "SPCE" => Key.Space,
        "RTRN" => Key.Enter,
        "ESC" => Key.Escape,
        "BKSP" => Key.Backspace,
        "TAB" => Key.Tab,
        "LEFT" => Key.Left,
        "UP" => Key.Up,
        "RGHT" => Key.Right,
        "DOWN" => Key.Down,
        "FK01" => Key.F1,
        "FK02" => Key.F2,
        "FK03" => Key.F3,
        "FK04" => Key.F4,
        "FK12" => Key.F12,
        "AE10" => Key.Digit0,
        ['A', 'E', '0', var digit] when digit is >= '1' and <= '9' => Key.Digit1 + (digit - '1'),
        ['A', var row and ('D' or 'C' or 'B'), var tens, var ones] when char.IsAsciiDigit(tens) && char.IsAsciiDigit(ones) => Letter(row, ((tens - '0') * 10) + (ones - '0')),
        _ => Key.None,
    };

    private static Key Letter(char row, int place)
    {
        var letters = row switch
        {
            'D' => "QWERTYUIOP",
            'C' => "ASDFGHJKL",
            _ => "ZXCVBNM",
        };
        return place >= 1 && place <= letters.Length ? Key.A + (letters[place - 1] - 'A') : Key.None;
    }

    /// <summary>The X key symbol of an engine key (the symbols are the X protocol's, fixed).</summary>
    private static ulong KeySymbol(Key key) => key switch
    {
        >= Key.A and <= Key.Z => (ulong)('a' + (key - Key.A)),
        >= Key.Digit0 and <= Key.Digit9 => (ulong)('0' + (key - Key.Digit0)),
        Key.Space => 0x20,
        Key.Enter => 0xff0d,
        Key.Escape => 0xff1b,
        Key.Backspace => 0xff08,
        Key.Tab => 0xff09,
        Key.Left => 0xff51,
        Key.Up => 0xff52,
        Key.Right => 0xff53,
        Key.Down => 0xff54,
        Key.F1 => 0xffbe,
        Key.F2 => 0xffbf,
        Key.F3 => 0xffc0,
        Key.F4 => 0xffc1,
        Key.F12 => 0xffc9,
        _ => 0,
    };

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
    private static extern int XFlush(nint display);

    [DllImport(X11)]
    private static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint borderWidth, nuint border, nuint background);

    [DllImport(X11)]
    private static extern int XSelectInput(nint display, nint window, long mask);

    [DllImport(X11)]
    private static extern nint XInternAtom(nint display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    [DllImport(X11)]
    private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte* data, int elements);

    [DllImport(X11)]
    private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    [DllImport(X11)]
    private static extern nint XkbGetMap(nint display, uint which, uint deviceSpec);

    [DllImport(X11)]
    private static extern int XkbGetNames(nint display, uint which, nint keyboard);

    [DllImport(X11)]
    private static extern void XkbFreeKeyboard(nint keyboard, uint which, int freeAll);

    [DllImport(X11)]
    private static extern int XRefreshKeyboardMapping(long* mappingEvent);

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
