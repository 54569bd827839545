/*
 * Checks what the game sees of real input by putting a probe in the scene of an open window and
 * letting xdotool act on that window from a process of its own. The input tests run frames while
 * xdotool works, until the probe shows the awaited state, and only then wait for the process to
 * end, so one action is over before the next begins. The remaining test sends nothing and checks
 * where a window taken over from an earlier run is placed.
 */
using System.Diagnostics;
using System.Numerics;
using TurnLab.Engine.Input;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>Real mouse and keyboard events, sent to the window by xdotool.</summary>
public sealed class InputTests
{
    // A press held over a few frames, as a hand makes it (the window library sees button states once a frame).
    private static readonly string[] HumanClick = ["mousedown", "1", "sleep", "0.08", "mouseup", "1"];

    [WindowFact(SendsInput = true)]
    public void AClickOnTheButtonClicksItWithoutAGameTapAndAClickElsewhereIsATap()
    {
        // Assigned by the scene callback below, so it can be used only once the run has been made.
        var probe = default(InputProbe)!;
        var clicks = 0;
        using var run = new WindowRun(_ =>
        {
            probe = new SceneObject("probe").AddComponent<InputProbe>();
            var canvas = DemoScene.AddScreenCanvas("hud");
            var obj = SceneObject.CreateUi("restart", canvas.Transform);
            ((RectTransform)obj.Transform).Place(new Vector2(0.5f, 1), new Vector2(320, 88), new Vector2(0, -36));
            obj.AddComponent<Image>();
            obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        });
        run.Frames(5);

        // Frames have to run while xdotool is at work: waiting for it first could let the 80 ms
        // press come and go with no frame to see it.
        using (Xdotool(["mousemove", "--sync", "--window", "%1", "640", "640", .. HumanClick]))
        {
            run.FramesUntil(() => clicks == 1, () => $"presses seen {probe.PressesAnywhere} at {probe.LastPressAt}");
        }

        // A press on the button still counts as a press anywhere, but not as a tap for the game;
        // the two counters tell these apart.
        Assert.Equal(0, probe.Taps);
        Assert.Equal(1, probe.PressesAnywhere);
        Assert.InRange(probe.LastPressAt.Y, 630, 650);

        using (Xdotool(["mousemove", "--sync", "--window", "%1", "200", "200", .. HumanClick]))
        {
            run.FramesUntil(() => probe.Taps == 1, () => $"presses seen {probe.PressesAnywhere} at {probe.LastPressAt}");
        }

        Assert.Equal(1, clicks);
        // The position comes back as the very window coordinates xdotool was given.
        Assert.Equal(new Vector2(200, 200), probe.LastPressAt);
    }

    [WindowFact(SendsInput = true)]
    public void KeysReachTheGameEscapeDoesNotCloseTheWindowAndAnyHeldButtonCounts()
    {
        var probe = default(InputProbe)!;
        using var run = new WindowRun(_ => probe = new SceneObject("probe").AddComponent<InputProbe>());
        run.Frames(5);

        // The delay keeps the keys in separate frames, since the probe lists keys of one frame in
        // enum order. C and Return follow Escape to show that the window still takes keys after
        // it.
        using (Xdotool("mousemove", "--sync", "--window", "%1", "300", "300", "key", "--delay", "60", "t", "space", "Escape", "c", "Return"))
        {
            run.FramesUntil(() => probe.Keys.Count == 5, () => $"keys seen: {string.Join(", ", probe.Keys)}");
        }

        using (Xdotool("mousedown", "3"))
        {
            run.FramesUntil(() => probe.AnyKeyHeld, () => "right button held");
        }

        // The release is awaited before the next step, so that the held state seen there can only
        // come from the key.
        using (Xdotool("mouseup", "3"))
        {
            run.FramesUntil(() => !probe.AnyKeyHeld, () => "right button let go");
        }

        using (Xdotool("keydown", "a"))
        {
            run.FramesUntil(() => probe.AnyKeyHeld, () => "key held");
        }

        using (Xdotool("keyup", "a"))
        {
            run.FramesUntil(() => !probe.AnyKeyHeld, () => "key let go");
        }

        // The five typed keys and the held A, each once although they stay down for a while. The
        // right button adds no pointer press.
        Assert.Equal([Key.T, Key.Space, Key.Escape, Key.C, Key.Enter, Key.A], probe.Keys);
        Assert.Equal(0, probe.PressesAnywhere);
        Assert.False(run.CloseRequested);
    }

    [WindowFact]
    public void AKeptWindowOpenedLargerIsPlacedAsANewOneWhollyOnTheScreen()
    {
        // A window first opened small is centred for that size; taken over larger where it stood, its
        // lower part was off the screen, and a click sent there landed on the screen's edge.
        using (var small = new WindowRun(_ => { }, new WindowOptions { KeepWindowOpen = true, Width = 320, Height = 240, Uncapped = true }))
        {
            // Disposing this run leaves the window open, for the larger run below to take over.
            small.Frames(2);
        }

        using var run = new WindowRun(_ => { });
        run.Frames(2);

        var monitor = Rl.GetCurrentMonitor();
        var (width, height) = (Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        var at = Rl.GetWindowPosition();
        var size = WindowSession.RenderSize;
        // Whole-number division drops the odd pixel: a 1280 wide window on a 1367 wide screen is
        // expected at 43, not 43.5.
        Assert.Equal(new Vector2((width - (int)size.X) / 2, (height - (int)size.Y) / 2), at);
        // Centring alone would not prove this: a window of 1280 on a screen of 1000 is centred at
        // -140 and ends at 1140.
        Assert.True(at.X + size.X <= width && at.Y + size.Y <= height, $"a {size} window at {at} on a {width}x{height} screen");
    }

    /// <summary>
    /// Starts xdotool on the tests' window, raised over any other window on the display and given
    /// the keyboard first; disposing waits for it to finish, so that the next one acts after it.
    /// </summary>
    private static XdotoolRun Xdotool(params string[] actions)
    {
        // The search waits for a window whose whole title matches, and %1 is the first one found.
        // The actions are chained in the same command, so they come after the raising and the
        // focus.
        var start = new ProcessStartInfo("xdotool", ["search", "--sync", "--name", $"^{WindowRun.Title}$", "windowraise", "%1", "windowfocus", "--sync", "%1", .. actions]) { UseShellExecute = false };
        return new XdotoolRun(Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start"));
    }

    private sealed class XdotoolRun(Process process) : IDisposable
    {
        public void Dispose()
        {
            using (process)
            {
                // The exit code can be read only after the process has ended, so the wait is
                // checked first; a failed xdotool fails the test.
                Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "xdotool did not finish");
                Assert.Equal(0, process.ExitCode);
            }
        }
    }

    private sealed class InputProbe : Behaviour
    {
        public int Taps { get; private set; }

        public int PressesAnywhere { get; private set; }

        public Vector2 LastPressAt { get; private set; }

        public List<Key> Keys { get; } = [];

        public bool AnyKeyHeld { get; private set; }

        /// <summary>
        /// Taps, presses and keys add up over the whole run, while AnyKeyHeld is overwritten and
        /// tells only of the latest frame.
        /// </summary>
        protected internal override void OnFrame()
        {
            Taps += GameInput.PointerPressed ? 1 : 0;
            if (GameInput.PointerPressedAnywhere)
            {
                PressesAnywhere++;
                LastPressAt = GameInput.PointerPosition;
            }

            foreach (var key in Enum.GetValues<Key>())
            {
                if (GameInput.KeyPressed(key))
                {
                    Keys.Add(key);
                }
            }

            AnyKeyHeld = GameInput.AnyKeyHeld;
        }
    }
}
