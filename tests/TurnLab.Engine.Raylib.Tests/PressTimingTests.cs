using System.Diagnostics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>Presses sent to the window at known moments: each is seen, once, with its time, whatever the frame rate.</summary>
public sealed class PressTimingTests
{
    // At the base speed of 12 units a second, 1/240 s is 0.05 units.
    private const double TimeLimit = 1.0 / 240;

    [WindowTheory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ShortPressesAreEachSeenOnceWithTheTimeTheyHappened(int framesPerSecond)
    {
        if (!XTestInput.Available)
        {
            return;
        }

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
        using var run = new WindowRun(_ => probe = new SceneObject("probe").AddComponent<PressProbe>(), new WindowOptions { FramesPerSecond = framesPerSecond, Width = 320, Height = 240 });
        probe.Session = run.Session;
        run.Frames(3);

        // Alternately the mouse button, held 20 ms (shorter than a frame at 30 frames a second),
        // and Space, held 3 ms (shorter than every frame here).
        const int presses = 12;
        var sent = new List<double>();
        var sendTook = new List<double>();
        using var input = XTestInput.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        input.MovePointer((int)at.X + 160, (int)at.Y + 120);
        var sender = new Thread(() =>
        {
            var start = run.Session.Now;
            for (var i = 0; i < presses; i++)
            {
                WaitUntil(run.Session, start + 0.05 + (i * 0.047));
                var before = run.Session.Now;
                Press(input, i, down: true);
                sent.Add(before);
                sendTook.Add(run.Session.Now - before);
                WaitUntil(run.Session, run.Session.Now + (i % 2 == 0 ? 0.020 : 0.003));
                Press(input, i, down: false);
            }
        });
        sender.Start();
        run.FramesUntil(() => !sender.IsAlive && probe.Seen.Count >= presses, () => $"{probe.Seen.Count} presses seen: {string.Join(", ", probe.Kinds)}");
        run.Frames(3);

        Assert.Equal(presses, probe.Seen.Count);
        Assert.Equal(Enumerable.Range(0, presses).Select(i => i % 2 == 0 ? "pointer" : "space"), probe.Kinds);
        var errors = new List<double>();
        for (var i = 0; i < presses; i++)
        {
            // Never seen before it was sent, and seen soon after even on a busy machine. The X
            // server's delivery takes a little, so the interval can start just after the sending.
            var (earliest, latest) = probe.Seen[i];
            Assert.InRange(latest - sent[i], -0.0005, 0.03);
            errors.Add(Math.Abs(((earliest + latest) / 2) - (sent[i] + (sendTook[i] / 2))));
        }

        // Polled 240 times a second or more, apart from the drawing: were presses known only to
        // the frame, the typical error would be half a frame (2 to 17 ms here).
        errors.Sort();
        Assert.True(errors[presses / 2] <= TimeLimit, $"median error of the press times {errors[presses / 2] * 1000:F1} ms");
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

        public List<(double Earliest, double Latest)> Seen { get; } = [];

        public List<string> Kinds { get; } = [];

        protected internal override void OnFrame()
        {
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
        }
    }
}
