using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Reads the window's mouse, touch and keyboard once a frame. Mouse button 0 and the first touch
/// are the primary pointer; positions are in drawing-area pixels (they differ from window
/// coordinates on high-density screens).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int KeyCodes = 512;
    private const int MouseButtons = (int)MouseButton.Back + 1;

    // Keys seen going down and not yet up: the library tells which keys were pressed, not which are held.
    private readonly bool[] held = new bool[KeyCodes];
    private int heldCount;
    private int previousTouches;

    public InputFrame Sample()
    {
        var frame = default(InputFrame);
        var touches = Rl.GetTouchPointCount();
        var pointerMouse = touches > 0 ? Rl.GetTouchPosition(0) : Rl.GetMousePosition();
        frame.PointerPosition = pointerMouse * PixelsPerScreenUnit();
        frame.TouchCount = touches;
        frame.PointerDown = Rl.IsMouseButtonPressed(MouseButton.Left) || (touches > 0 && previousTouches == 0);
        frame.PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left) || touches > 0;
        frame.PointerUp = Rl.IsMouseButtonReleased(MouseButton.Left) || (touches == 0 && previousTouches > 0);
        previousTouches = touches;

        var map = KeyMap.ByKey;
        for (var key = 1; key < map.Length; key++)
        {
            if (Rl.IsKeyPressed(map[key]))
            {
                frame.PressKey((Key)key);
            }
        }

        frame.AnyKeyHeld = TrackHeldKeys() || AnyMouseButtonDown() || touches > 0;
        frame.WheelDelta = Rl.GetMouseWheelMove();
        return frame;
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

    private bool TrackHeldKeys()
    {
        for (var code = Rl.GetKeyPressed(); code > 0; code = Rl.GetKeyPressed())
        {
            if (code < KeyCodes && !held[code])
            {
                held[code] = true;
                heldCount++;
            }
        }

        if (heldCount == 0)
        {
            return false;
        }

        for (var code = 0; code < KeyCodes; code++)
        {
            if (held[code] && !Rl.IsKeyDown((KeyboardKey)code))
            {
                held[code] = false;
                heldCount--;
            }
        }

        return heldCount > 0;
    }
}
