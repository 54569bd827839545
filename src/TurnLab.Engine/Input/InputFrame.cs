using System.Numerics;

namespace TurnLab.Engine.Input;

/// <summary>What the input devices reported for one frame.</summary>
public struct InputFrame
{
    /// <summary>The primary pointer (mouse button 0 or the first touch) went down in this frame.</summary>
    public bool PointerDown;

    /// <summary>The primary pointer is down.</summary>
    public bool PointerHeld;

    /// <summary>The primary pointer went up in this frame.</summary>
    public bool PointerUp;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public Vector2 PointerPosition;

    /// <summary>Number of fingers on the screen.</summary>
    public int TouchCount;

    /// <summary>Keys pressed in this frame, one bit per <see cref="Key"/>.</summary>
    public ulong KeysPressed;

    /// <summary>Any key or mouse button is held.</summary>
    public bool AnyKeyHeld;

    /// <summary>Mouse wheel movement in this frame (positive: away from the user).</summary>
    public float WheelDelta;

    /// <summary>When the first pointer press of this frame happened, if the source knows.</summary>
    public PressTiming PointerDownTiming;

    /// <summary>When the first presses of up to <see cref="KeyTimingSlots"/> keys of this frame happened, if the source knows.</summary>
    public KeyTimings KeyDownTimings;

    /// <summary>How many keys of one frame keep the time of their press.</summary>
    public const int KeyTimingSlots = 4;

    public readonly bool IsKeyPressed(Key key) => (KeysPressed & Bit(key)) != 0;

    public void PressKey(Key key) => KeysPressed |= Bit(key);

    /// <summary>A key press with the time it happened; a key already pressed in this frame keeps its first time.</summary>
    public void PressKey(Key key, PressTiming timing)
    {
        if (!IsKeyPressed(key))
        {
            for (var i = 0; i < KeyTimingSlots; i++)
            {
                if (KeyDownTimings[i].Key == Key.None)
                {
                    KeyDownTimings[i] = new KeyTiming(key, timing);
                    break;
                }
            }
        }

        PressKey(key);
    }

    /// <summary>A pointer press with the time it happened; a second press in the same frame keeps the first time.</summary>
    public void PressPointer(PressTiming timing)
    {
        if (!PointerDown)
        {
            PointerDownTiming = timing;
        }

        PointerDown = true;
    }

    public readonly PressTiming KeyDownTiming(Key key)
    {
        for (var i = 0; i < KeyTimingSlots; i++)
        {
            if (KeyDownTimings[i].Key == key)
            {
                return KeyDownTimings[i].Timing;
            }
        }

        return default;
    }

    private static ulong Bit(Key key) => 1UL << (int)key;

    /// <summary>A key and when it was pressed.</summary>
    public readonly record struct KeyTiming(Key Key, PressTiming Timing);

    /// <summary>A few key timings kept inside the frame, so that sampling allocates nothing.</summary>
    [System.Runtime.CompilerServices.InlineArray(KeyTimingSlots)]
    public struct KeyTimings
    {
        private KeyTiming first;
    }
}
