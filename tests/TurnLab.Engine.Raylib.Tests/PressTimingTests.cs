using System.Diagnostics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>Presses sent to the window at known moments: each is seen, once, with its time, whatever the frame rate.</summary>
public sealed class PressTimingTests
{
    [WindowTheory(SendsTestExtensionInput = true)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ShortPressesAreEachSeenOnceWithTheTimeTheyHappened(int framesPerSecond)
    {

        // A small window draws quickly in software GL, so the drawing (when no poll runs) stays short.
        try
        {
            SendPresses(framesPerSecond);
        }
        finally
        {
            RestoreWindowSize();
        }
    }

    [WindowFact]
    public void PressesOfOneMillisecondAreNoneLostAndTwoInOneFrameKeepTheFirstOnesTime()
    {
        if (!XTestInput.Available)
        {
            return;
        }

        try
        {
            SendShortPressesAndPairs();
        }
        finally
        {
            RestoreWindowSize();
        }
    }

    /// <summary>
    /// 1 ms presses of the button (often let go before any poll of the window sees them) and of
    /// Space, each one a press; then pairs of button presses 1.5 ms apart, sent just after a frame
    /// sampled its input at 30 frames a second, so both fall in the next frame: that frame reports
    /// one press, timed as the first of the two.
    /// </summary>
    private static void SendShortPressesAndPairs()
    {
        var probe = default(PressProbe)!;
        using var run = new WindowRun(_ => probe = new SceneObject("probe").AddComponent<PressProbe>(), new WindowOptions { KeepWindowOpen = true, FramesPerSecond = 30, Width = 320, Height = 240 });
        probe.Session = run.Session;
        run.Frames(3);
        Assert.True(run.Session.Input.RawPresses is not null, "no raw presses from the display");

        const int shortPresses = 32;
        const int pairs = 6;
        var pairSent = new ((double From, double To) First, (double From, double To) Second)[pairs];
        using var input = XTestInput.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var stop = false;
        var sender = new Thread(() =>
        {
            input.MovePointer((int)at.X + 160, (int)at.Y + 120);
            for (var i = 0; i < shortPresses && !Volatile.Read(ref stop); i++)
            {
                // Each after the one before was seen (two in one frame are one press, as below);
                // a lost one is waited for a second, then the next goes.
                _ = Poll.Until(() => probe.SeenCount >= i, TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(1));

                WaitUntil(run.Session, run.Session.Now + 0.004 + (0.003 * (i % 7)));
                Press(input, i % 4 == 3 ? 1 : 0, down: true);
                WaitUntil(run.Session, run.Session.Now + 0.001);
                Press(input, i % 4 == 3 ? 1 : 0, down: false);
            }

            // All short presses seen before the pairs begin.
            _ = Poll.Until(() => probe.SeenCount >= shortPresses, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1));

            for (var i = 0; i < pairs && !Volatile.Read(ref stop); i++)
            {
                var frame = probe.FrameCount;
                while (probe.FrameCount == frame && !Volatile.Read(ref stop))
                {
                    Thread.SpinWait(50);
                }

                WaitUntil(run.Session, run.Session.Now + 0.002);
                var from = run.Session.Now;
                input.Button(down: true);
                var first = (from, run.Session.Now);
                WaitUntil(run.Session, from + 0.001);
                input.Button(down: false);
                WaitUntil(run.Session, from + 0.0015);
                var secondFrom = run.Session.Now;
                input.Button(down: true);
                pairSent[i] = (first, (secondFrom, run.Session.Now));
                WaitUntil(run.Session, from + 0.0025);
                input.Button(down: false);
                WaitUntil(run.Session, run.Session.Now + 0.08);
            }
        });
        sender.Start();
        try
        {
            run.FramesUntil(() => !sender.IsAlive, () => $"{probe.SeenCount} presses seen");
        }
        finally
        {
            Volatile.Write(ref stop, true);
            sender.Join();
        }

        run.Frames(3);

        Assert.True(probe.SeenCount >= shortPresses, $"{probe.SeenCount} presses seen of {shortPresses} short ones");
        var pairPresses = probe.Seen[shortPresses..];
        var next = 0;
        var split = 0;
        for (var i = 0; i < pairs; i++)
        {
            var (first, second) = pairSent[i];
            Assert.True(next < pairPresses.Count, $"pair {i}: no press seen");
            var (earliest, latest) = pairPresses[next++];
            Assert.True(earliest <= first.To && latest >= first.From, $"pair {i}: the press was placed at {earliest:F4}..{latest:F4}, the first was sent at {first.From:F4}..{first.To:F4}");

            // A busy machine can hold the sender, or the server's report, past the next frame's
            // sample between the two: they are then presses of two frames, the second with its own time.
            if (next < pairPresses.Count && pairPresses[next] is var (secondEarliest, secondLatest) && secondEarliest <= second.To && secondLatest >= second.From)
            {
                next++;
                split++;
            }
        }

        Assert.True(next == pairPresses.Count, $"{pairPresses.Count - next} presses seen that were not sent");
        Assert.True(split < pairs, "no pair fell inside one frame");
    }

    /// <summary>The window is shared by the tests of this process; the others expect its usual size.</summary>
    private static void RestoreWindowSize()
    {
        Raylib_cs.Raylib.SetWindowSize(1280, 720);
        for (var i = 0; i < 400 && WindowSession.RenderSize != new System.Numerics.Vector2(1280, 720); i++)
        {
            Raylib_cs.Raylib.WaitTime(0.005);
            Raylib_cs.Raylib.PollInputEvents();
        }
    }

    private static void SendPresses(int framesPerSecond)
    {
        var probe = default(PressProbe)!;
        using var run = new WindowRun(_ => probe = new SceneObject("probe").AddComponent<PressProbe>(), new WindowOptions { KeepWindowOpen = true, FramesPerSecond = framesPerSecond, Width = 320, Height = 240 });
        probe.Session = run.Session;
        run.Frames(3);

        // Alternately the mouse button, held 20 ms (shorter than a frame at 30 frames a second),
        // and Space, held 3 ms (shorter than every frame here). Each press waits until the one
        // before has been seen, so a slow machine cannot bunch them into one frame.
        const int presses = 12;
        var sent = new double[presses];
        using var input = XTestInput.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var stop = false;
        var raiseAsked = 0;
        var sender = new Thread(() =>
        {
            for (var i = 0; i < presses && !Volatile.Read(ref stop); i++)
            {
                _ = Poll.Until(() => probe.SeenCount >= i, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(1));

                // The window goes on top and takes the keyboard first (raised by the frames' thread):
                // another test project may have opened a window over it on the same display.
                Volatile.Write(ref raiseAsked, 1);
                _ = Poll.Until(() => Volatile.Read(ref raiseAsked) == 0, TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(1));

                input.MovePointer((int)at.X + 160, (int)at.Y + 120);

                // At a moment unrelated to the frames.
                WaitUntil(run.Session, run.Session.Now + 0.011 + (0.007 * (i % 5)));
                sent[i] = run.Session.Now;
                Press(input, i, down: true);
                WaitUntil(run.Session, run.Session.Now + (i % 2 == 0 ? 0.020 : 0.003));
                Press(input, i, down: false);
            }
        });
        sender.Start();
        try
        {
            run.FramesUntil(
                () =>
                {
                    if (Interlocked.CompareExchange(ref raiseAsked, 0, 1) == 1)
                    {
                        Rl.SetWindowFocused();
                    }

                    return !sender.IsAlive && probe.SeenCount >= presses;
                },
                () => $"{probe.SeenCount} presses seen: {string.Join(", ", probe.Kinds)}");
        }
        finally
        {
            // The sender uses the X connection, which closes after this: it must have finished.
            Volatile.Write(ref stop, true);
            sender.Join();
        }
        run.Frames(3);

        Assert.Equal(presses, probe.SeenCount);
        Assert.Equal(Enumerable.Range(0, presses).Select(i => i % 2 == 0 ? "pointer" : "space"), probe.Kinds);
        var widths = new List<double>();
        for (var i = 0; i < presses; i++)
        {
            // The interval is honest: the press is not seen before it was sent, and the poll
            // before the one that saw it came before the X server can have delivered it (a
            // generous allowance, for a busy machine).
            var (earliest, latest) = probe.Seen[i];
            Assert.True(latest >= sent[i] - 0.0005, $"press {i} seen {(sent[i] - latest) * 1000:F2} ms before it was sent");
            Assert.True(earliest <= sent[i] + 0.25, $"press {i}: no poll for {(earliest - sent[i]) * 1000:F0} ms after it was sent");
            widths.Add(latest - earliest);
        }

        // Polled apart from the drawing: were presses known only to the frame, every interval
        // would be a whole frame (33, 17 or 7 ms). The margins are wide, for a loaded machine:
        // some presses known to 2.5 ms, and at 30 and 60 frames a second the typical one to half a frame.
        widths.Sort();
        var shown = string.Join(", ", widths.Select(w => (w * 1000).ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(widths.Count(w => w < 0.0025) >= presses / 4, $"uncertainty of the press times at {framesPerSecond} frames a second: {shown} ms");
        if (framesPerSecond <= 60)
        {
            Assert.True(widths[presses / 2] < 0.5 / framesPerSecond, $"uncertainty of the press times at {framesPerSecond} frames a second: {shown} ms");
        }
    }

    private static void Press(XTestInput input, int i, bool down)
    {
        if (i % 2 == 0)
        {
            input.Button(down);
        }
        else
        {
            input.Space(down);
        }
    }

    private static void WaitUntil(WindowSession session, double time)
    {
        while (session.Now < time)
        {
            Thread.SpinWait(100);
        }
    }

    /// <summary>Every press the frames report, as an interval on the window session's clock.</summary>
    private sealed class PressProbe : Behaviour
    {
        public WindowSession? Session { get; set; }

        private int seenCount;

        public List<(double Earliest, double Latest)> Seen { get; } = [];

        /// <summary>Presses seen so far, readable from the sending thread.</summary>
        public int SeenCount => Volatile.Read(ref seenCount);

        public List<string> Kinds { get; } = [];

        private int frameCount;

        /// <summary>Frames run so far, readable from the sending thread.</summary>
        public int FrameCount => Volatile.Read(ref frameCount);

        protected internal override void OnFrame()
        {
            Interlocked.Increment(ref frameCount);
            if (GameInput.PointerPressed)
            {
                Add(GameInput.PointerPressTime);
                Kinds.Add("pointer");
            }

            if (GameInput.KeyPressed(Key.Space))
            {
                Add(GameInput.KeyPressTime(Key.Space));
                Kinds.Add("space");
            }
        }

        private void Add(PressTime press)
        {
            // The frame sampled its input at the session's last frame reading, which is this frame's unscaled time.
            var offset = Session!.LastFrameAt - GameTime.UnscaledTime;
            Seen.Add((press.Earliest + offset, press.Latest + offset));
            Interlocked.Increment(ref seenCount);
        }
    }
}
