using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Reads the window's mouse, touch and keyboard. The window polls the devices many times between
/// drawn frames (<see cref="Poll"/>, after each poll of the window library), and every press is
/// kept with the moment it was seen and the poll before it, so a frame's input holds every press
/// since the last frame with its time, however short the press was. Mouse button 0 and the first
/// touch are the primary pointer; positions are in drawing-area pixels (they differ from window
/// coordinates on high-density screens).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int KeyCodes = 512;
    private const int MouseButtons = (int)MouseButton.Back + 1;

    // Keys seen going down and not yet up: the library tells which keys were pressed, not which are held.
    private readonly bool[] held = new bool[KeyCodes];
    private readonly Key[] keyOfCode = KeysByCode();
    private InputFrame pending;
    private double lastPoll = double.NaN;
    private double sampleTime;
    private double previousSample;
    private int heldCount;
    private int previousTouches;

    /// <summary>Polls of the devices since the window opened.</summary>
    public long Polls { get; private set; }

    /// <summary>The moments presses reached the display, read apart from this thread: they narrow a press's interval while frames are drawn. None where the display cannot give them.</summary>
    public XRawPresses? RawPresses { get; set; }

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

        PressTiming? keyTiming = null;

        var touches = Rl.GetTouchPointCount();
        if (Rl.IsMouseButtonPressed(MouseButton.Left) || (touches > 0 && previousTouches == 0))
        {
            pending.PressPointer(TimingOf(true, earliest, now));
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

            if (keyOfCode[code] != Key.None)
            {
                keyTiming ??= TimingOf(false, earliest, now);
                pending.PressKey(keyOfCode[code], keyTiming.Value);
            }
        }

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

    private PressTiming TimingOf(bool pointer, double earliest, double seen)
    {
        RawPresses?.Narrow(pointer, ref earliest, ref seen);

        // Kept as seconds after the previous frame's sample (small, so a float holds them exactly enough).
        return new PressTiming(true, (float)(seen - sampleTime), (float)(earliest - sampleTime));
    }

    private PressTiming Age(PressTiming seenAt, double sinceLast) =>
        seenAt.Known ? new PressTiming(true, (float)Math.Max(0, sinceLast - seenAt.SeenAge), (float)Math.Max(0, sinceLast - seenAt.EarliestAge)) : seenAt;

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
