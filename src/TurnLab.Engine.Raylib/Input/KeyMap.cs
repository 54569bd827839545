/*
 * Translates engine keys to the window library's keys through one shared array, filled when the
 * type is initialised, so a lookup is a plain index by the engine key's number.
 */
using Raylib_cs;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>The keyboard key behind each engine <see cref="Key"/>.</summary>
internal static class KeyMap
{
    /// <summary>Indexed by the engine key; <see cref="KeyboardKey.Null"/> for <see cref="Key.None"/>.</summary>
    public static readonly KeyboardKey[] ByKey = Make();

    private static KeyboardKey[] Make()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the largest key value, not by the number of keys, so gaps in the enum cannot
        // push an index out of range: a largest value of 40 gives 41 slots.
        var map = new KeyboardKey[(int)keys.Max() + 1];
        foreach (var key in keys)
        {
            // Letters and digits map by their distance from the first of the run: Digit3 is 3 past
            // Digit0, giving Zero + 3. Both enums must therefore keep these runs unbroken and in
            // the same order. An engine key without an arm here silently becomes Null.
            map[(int)key] = key switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (key - Key.Digit0),
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Tab => KeyboardKey.Tab,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.F1 => KeyboardKey.F1,
                Key.F2 => KeyboardKey.F2,
                Key.F12 => KeyboardKey.F12,
                Key.F3 => KeyboardKey.F3,
                Key.F4 => KeyboardKey.F4,
                Key.F11 => KeyboardKey.F11,
                _ => KeyboardKey.Null,
            };
        }

        return map;
    }
}
