using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Reads the window's mouse, touch and keyboard. The window polls the devices many times between
/// drawn frames (<see cref="Poll"/>, after each poll of the window library), and every press is
/// kept with its time, so a frame's input holds every press since the last frame, however short.
/// Where the X server reports raw presses (<see cref="RawPresses"/>), each of them is a press with
/// the server's own time, even one let go before any poll saw it; a press the window library
/// reports as well is the same press, not a second one. Where it does not, a press is timed by the
/// poll that saw it and the one before. Mouse button 0 and the first touch are the primary
/// pointer; positions are in drawing-area pixels (they differ from window coordinates on
/// high-density screens).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int KeyCodes = 512;
    private const int MouseButtons = (int)MouseButton.Back + 1;

    // Keys seen going down and not yet up: the library tells which keys were pressed, not which are held.
    private readonly bool[] held = new bool[KeyCodes];
    private readonly Key[] keyOfCode = KeysByCode();
    private readonly RawPressPairing pairing = new();
    private InputFrame pending;
    private double lastPoll = double.NaN;
    private double sampleTime;
    private double previousSample;
    private int heldCount;
    private int previousTouches;

    /// <summary>Polls of the devices since the window opened.</summary>
    public long Polls { get; private set; }

    /// <summary>The presses as the display server stamped them, read apart from this thread. None where the display cannot give them.</summary>
    public XRawPresses? RawPresses { get; set; }

    /// <summary>Presses timed by the polls although raw presses were read: the server's report of them did not come (a report shows them).</summary>
    public long PressesTimedByPolls { get; private set; }

    /// <summary>When set, every raw press taken is added to it, as the reader gave it (a timing test prints them).</summary>
    public List<RawPress>? RawLog { get; set; }

    /// <summary>When set, every poll adds the seconds since the one before: how long a press could go unseen (a timing test reads them).</summary>
    public List<double>? PollGaps { get; set; }

    /// <summary>
    /// Takes what the window library saw in its last poll, made at <paramref name="now"/> seconds
    /// on the window's clock. A press seen now happened after the poll before.
    /// </summary>
    public void Poll(double now)
    {
        var earliest = double.IsNaN(lastPoll) ? sampleTime : lastPoll;
        if (PollGaps is not null && !double.IsNaN(lastPoll))
        {
            PollGaps.Add(now - lastPoll);
        }

        lastPoll = now;
        Polls++;

        TakeRawPresses(now);

        var touches = Rl.GetTouchPointCount();
        var clicked = Rl.IsMouseButtonPressed(MouseButton.Left);
        if (clicked || (touches > 0 && previousTouches == 0))
        {
            // A touch the library reports as a touch (not as the button it emulates) has a raw
            // report only where the reader reads touches.
            Sighted(Key.None, earliest, now, rawCanCome: clicked || RawPresses?.ReadsTouches == true);
        }

        if (Rl.IsMouseButtonReleased(MouseButton.Left) || (touches == 0 && previousTouches > 0))
        {
            pending.PointerUp = true;
        }

        previousTouches = touches;

        // The queue of pressed keys keeps a key pressed and let go within one poll.
        for (var code = Rl.GetKeyPressed(); code > 0; code = Rl.GetKeyPressed())
        {
            if (code >= KeyCodes)
            {
                continue;
            }

            if (!held[code])
            {
                held[code] = true;
                heldCount++;
            }

            if (keyOfCode[code] == Key.None)
            {
                continue;
            }

            Sighted(keyOfCode[code], earliest, now, rawCanCome: true);
        }

        GiveUpWaiting(now);
        ReleaseLetGoKeys();
        pending.WheelDelta += Rl.GetMouseWheelMove();
    }

    /// <summary>The window's clock reading at which the coming frame samples its input (after the last <see cref="Poll"/> before it).</summary>
    public void BeginFrame(double now)
    {
        previousSample = sampleTime;
        sampleTime = now;
    }

    public InputFrame Sample()
    {
        var frame = pending;
        pending = default;
        var sinceLast = sampleTime - previousSample;

        // The poll timings were kept as clock readings; the frame reports them as ages before its sample.
        frame.PointerDownTiming = Age(frame.PointerDownTiming, sinceLast);
        for (var i = 0; i < InputFrame.KeyTimingSlots; i++)
        {
            var slot = frame.KeyDownTimings[i];
            frame.KeyDownTimings[i] = slot with { Timing = Age(slot.Timing, sinceLast) };
        }

        var touches = Rl.GetTouchPointCount();
        var pointerMouse = touches > 0 ? Rl.GetTouchPosition(0) : Rl.GetMousePosition();
        frame.PointerPosition = pointerMouse * PixelsPerScreenUnit();
        frame.TouchCount = touches;
        frame.PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        frame.AnyKeyHeld = heldCount > 0 || AnyMouseButtonDown() || touches > 0 || frame.PointerDown || frame.KeysPressed != 0;
        return frame;
    }

    /// <summary>
    /// Every raw press read since the last poll is a press of its own, if it was meant for this
    /// window (the pointer on it, or the keyboard's focus in it): the first of a press the library
    /// saw already (still waiting for its time), or a new one that the library may report later.
    /// </summary>
    private void TakeRawPresses(double now)
    {
        if (RawPresses is null)
        {
            return;
        }

        while (RawPresses.TryTake(out var raw))
        {
            RawLog?.Add(raw);
            if (raw.Key == Key.None ? !Rl.IsCursorOnScreen() : !Rl.IsWindowFocused())
            {
                continue;
            }

            var timing = raw.Dated
                ? Relative(raw.Earliest, raw.Latest, raw.Estimate, PressClock.DisplayServer)
                : PollTiming(double.IsNaN(lastPoll) ? sampleTime : lastPoll, Math.Min(raw.Latest, now));
            if (pairing.Raw(raw.Key, raw.Dated ? raw.Earliest : double.NegativeInfinity, now))
            {
                Press(raw.Key, timing);
            }
        }
    }

    /// <summary>The window library reports a press: timed by the polls where no raw report of it can come, else paired with its raw report.</summary>
    private void Sighted(Key key, double earliest, double seen, bool rawCanCome)
    {
        if (RawPresses is null || pairing.Sighted(key, earliest, seen, rawCanCome))
        {
            Press(key, PollTiming(earliest, seen));
        }
    }

    /// <summary>A press whose raw report did not come in time is timed by the polls around it.</summary>
    private void GiveUpWaiting(double now)
    {
        while (pairing.GiveUp(now, out var key, out var earliest, out var seen))
        {
            PressesTimedByPolls++;
            Press(key, PollTiming(earliest, seen));
        }
    }

    private void Press(Key key, PressTiming timing)
    {
        if (key == Key.None)
        {
            pending.PressPointer(timing);
        }
        else
        {
            pending.PressKey(key, timing);
        }
    }

    private PressTiming PollTiming(double earliest, double seen) => Relative(earliest, seen, (earliest + seen) / 2, PressClock.Polls);

    // Kept as seconds after the previous frame's sample (small, so a float holds them exactly enough).
    private PressTiming Relative(double earliest, double latest, double estimate, PressClock clock) =>
        new(true, (float)(latest - sampleTime), (float)(earliest - sampleTime), (float)(estimate - sampleTime), clock);

    private static PressTiming Age(PressTiming seenAt, double sinceLast) =>
        seenAt.Known
            ? seenAt with
            {
                SeenAge = (float)Math.Max(0, sinceLast - seenAt.SeenAge),
                EarliestAge = (float)Math.Max(0, sinceLast - seenAt.EarliestAge),
                EstimateAge = (float)Math.Max(0, sinceLast - seenAt.EstimateAge),
            }
            : seenAt;

    private static Key[] KeysByCode()
    {
        var map = new Key[KeyCodes];
        for (var key = 1; key < KeyMap.ByKey.Length; key++)
        {
            var code = (int)KeyMap.ByKey[key];
            if (code > 0 && code < KeyCodes)
            {
                map[code] = (Key)key;
            }
        }

        return map;
    }

    private static Vector2 PixelsPerScreenUnit()
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        return width > 0 && height > 0
            ? new Vector2(Rl.GetRenderWidth() / (float)width, Rl.GetRenderHeight() / (float)height)
            : Vector2.One;
    }

    private static bool AnyMouseButtonDown()
    {
        for (var button = 0; button < MouseButtons; button++)
        {
            if (Rl.IsMouseButtonDown((MouseButton)button))
            {
                return true;
            }
        }

        return false;
    }

    private void ReleaseLetGoKeys()
    {
        if (heldCount == 0)
        {
            return;
        }

        for (var code = 0; code < KeyCodes; code++)
        {
            if (held[code] && !Rl.IsKeyDown((KeyboardKey)code))
            {
                held[code] = false;
                heldCount--;
            }
        }
    }
}
