using System.Diagnostics;
using TurnLab.Engine.Input;
using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>
/// Keys pressed under keyboard layouts other than the one the window library and the raw press
/// reader started with, and after a layout change while the window is open: each key is one
/// press, the same key for both (the key's place on the keyboard), timed by the display server.
/// </summary>
public sealed class KeyboardLayoutWindowTests
{
    // X key codes of the keys at the places of Y, Z, Q, A and Space; German and French layouts
    // write other letters on the first four.
    private static readonly (int Code, Key Key)[] Places = [(29, Key.Y), (52, Key.Z), (24, Key.Q), (38, Key.A), (65, Key.Space)];

    [WindowFact(SendsInput = true)]
    public void EachKeyIsOnePressOfTheKeyAtItsPlaceUnderAnyLayoutAndAfterAChange()
    {
        // The reader learns the keyboard as the window opens: under a German layout here.
        SetLayout("de");
        var presses = new List<(Key Key, PressClock Clock)>();
        try
        {
            using var run = new WindowRun(_ => new SceneObject("keys").AddComponent<KeyProbe>().Presses = presses, new WindowOptions { KeepWindowOpen = true, FramesPerSecond = 60, Width = 320, Height = 240 });
            Assert.True(run.Session.Input.RawPresses is not null, "no raw presses from the display");
            run.Frames(3);
            foreach (var layout in new[] { "de", "fr" })
            {
                SetLayout(layout);
                run.Frames(5);
                foreach (var (code, key) in Places)
                {
                    presses.Clear();
                    Rl.SetWindowFocused();
                    using (var xdotool = Process.Start(new ProcessStartInfo("xdotool") { ArgumentList = { "keydown", $"{code}", "keyup", $"{code}" } })!)
                    {
                        xdotool.WaitForExit();
                    }

                    // Longer than a press waits for its raw report, so a second press from it would show.
                    var until = run.Session.Now + 0.2;
                    while (run.Session.Now < until)
                    {
                        run.Frames(1);
                    }

                    Assert.Equal([(key, PressClock.DisplayServer)], presses);
                }
            }
        }
        finally
        {
            SetLayout("us");
        }
    }

    private static void SetLayout(string layout)
    {
        using var setxkbmap = Process.Start("setxkbmap", layout);
        setxkbmap.WaitForExit();
        Assert.Equal(0, setxkbmap.ExitCode);
    }

    /// <summary>Every key press the frames report, with what timed it.</summary>
    private sealed class KeyProbe : Behaviour
    {
        public List<(Key Key, PressClock Clock)> Presses { get; set; } = [];

        protected internal override void OnFrame()
        {
            foreach (var key in Enum.GetValues<Key>())
            {
                if (key != Key.None && GameInput.KeyPressed(key))
                {
                    Presses.Add((key, GameInput.KeyPressTime(key).Clock));
                }
            }
        }
    }
}
