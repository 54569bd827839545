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

    public readonly bool IsKeyPressed(Key key) => (KeysPressed & Bit(key)) != 0;

    public void PressKey(Key key) => KeysPressed |= Bit(key);

    private static ulong Bit(Key key) => 1UL << (int)key;
}
