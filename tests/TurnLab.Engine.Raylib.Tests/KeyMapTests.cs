/*
 * Guards the table that turns engine keys into keyboard keys, which is indexed by the enum's
 * numeric value.
 */
using Raylib_cs;
using TurnLab.Engine.Input;
using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Engine.Raylib.Tests;

public class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnKeyboardKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToList();
        var mapped = keys.Select(k => KeyMap.ByKey[(int)k]).ToList();

        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        // Two engine keys sharing one keyboard key would make the distinct count smaller; the
        // pairs below then catch entries that are unique but swapped.
        Assert.Equal(keys.Count, mapped.Distinct().Count());
        Assert.Equal(
            [KeyboardKey.Space, KeyboardKey.T, KeyboardKey.C, KeyboardKey.Enter, KeyboardKey.Escape, KeyboardKey.Seven],
            new[] { Key.Space, Key.T, Key.C, Key.Enter, Key.Escape, Key.Digit7 }.Select(k => KeyMap.ByKey[(int)k]));
    }
}
