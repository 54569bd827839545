using System.Numerics;

namespace TurnLab.Engine.Input;

/// <summary>
/// The input of the current frame. A pointer press that lands on an interactable control goes to
/// that control and does not count as a tap for the game.
/// </summary>
public static class GameInput
{
    /// <summary>How long before its frame began a press dated by the display server may have happened and still keep its time.</summary>
    public const float LateDeliveryAllowance = 0.1f;

    /// <summary>The primary pointer (mouse button 0 or a touch) was pressed in this frame, outside any interactable control.</summary>
    public static bool PointerPressed => Frame.PointerDown && !(World.Current?.PointerTakenByUi ?? false);

    /// <summary>The primary pointer was pressed in this frame, wherever it landed.</summary>
    public static bool PointerPressedAnywhere => Frame.PointerDown;

    public static bool PointerHeld => Frame.PointerHeld;

    public static bool PointerReleased => Frame.PointerUp;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 PointerPosition => Frame.PointerPosition;

    public static int TouchCount => Frame.TouchCount;

    /// <summary>Any key or mouse button is held.</summary>
    public static bool AnyKeyHeld => Frame.AnyKeyHeld;

    /// <summary>Mouse wheel movement in this frame.</summary>
    public static float WheelDelta => Frame.WheelDelta;

    public static bool KeyPressed(Key key) => Frame.IsKeyPressed(key);

    /// <summary>
    /// When this frame's pointer press happened. A source that looks only once a frame cannot
    /// tell, and the press is placed somewhere in the whole frame.
    /// </summary>
    public static PressTime PointerPressTime => TimeOf(Frame.PointerDownTiming);

    /// <summary>When this frame's press of <paramref name="key"/> happened (the whole frame when the source cannot tell).</summary>
    public static PressTime KeyPressTime(Key key) => TimeOf(Frame.KeyDownTiming(key));

    private static PressTime TimeOf(PressTiming timing)
    {
        var sample = GameTime.UnscaledTime;
        var frame = GameTime.UnscaledDeltaTime;
        if (!timing.Known)
        {
            return new PressTime(sample - frame, sample, sample - (frame * 0.5), PressClock.Frame);
        }

        // A press seen before this frame began (a frame cut short to the longest allowed) counts
        // from its start, unless the display server dated it: such a press can reach the game a
        // frame late (its event read late on a busy machine) and keeps the time it really had.
        var limit = timing.Clock == PressClock.DisplayServer ? frame + LateDeliveryAllowance : frame;
        var earliest = Math.Min(timing.EarliestAge, limit);
        var seen = Math.Min(timing.SeenAge, earliest);
        var estimate = Math.Clamp(timing.EstimateAge, seen, earliest);
        return new PressTime(sample - earliest, sample - seen, sample - estimate, timing.Clock);
    }

    private static InputFrame Frame => World.Current?.InputFrame ?? default;
}
