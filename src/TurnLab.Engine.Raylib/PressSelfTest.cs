using TurnLab.Engine.Input;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Engine.Raylib;

/// <summary>
/// Real presses sent to the program's own window through the X server's test extension while a
/// world runs in it: each press is bracketed by the session's clock (from just before the request
/// to the server's answer that it made the event), and set beside the time and interval the frames
/// reported for it. Alternately the primary button (at a place of the window given by the caller)
/// and Tab, held 1 to 30 ms, each sent once the one before has been reported (or lost), at a moment
/// unrelated to the frames.
/// </summary>
public static class PressSelfTest
{
    private const double LostAfterSeconds = 0.5;
    private const int SetUpFrames = 10;

    /// <summary>
    /// Opens the window, lets <paramref name="startWorld"/> build and start the world, runs it while
    /// <paramref name="presses"/> presses are sent, then closes it. None, with the reason logged,
    /// where no window opens or the display has no test extension.
    /// </summary>
    public static PressSelfTestResult? Run(WindowOptions options, Func<World> startWorld, int presses, (float X, float Y) pointerAt)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(startWorld);
        using var input = XTestPresses.Open();
        if (input is null)
        {
            Log.Error("The press self-test needs an X display with the test extension (libXtst); none here");
            return null;
        }

        using var session = WindowSession.Open(options, out var error);
        if (session is null)
        {
            Log.Error(error!);
            return null;
        }

        var gaps = new List<double>();
        var frames = new List<double>();
        using var world = startWorld();
        world.InputSource = session.Input;
        world.Services.Audio = session.Audio;
        var probe = new SceneObject("press self-test").AddComponent<PressProbe>();
        probe.Session = session;
        for (var i = 0; i < SetUpFrames; i++)
        {
            session.RunFrame(world);
        }

        session.Input.PollGaps = gaps;
        Rl.SetWindowFocused();
        var position = Rl.GetWindowPosition();
        var sent = new List<SentPress>();
        var stop = false;
        var sender = new Thread(() => Send(input, session, probe, presses, sent, ((int)(position.X + (pointerAt.X * options.Width)), (int)(position.Y + (pointerAt.Y * options.Height))), ref stop)) { Name = "press self-test", IsBackground = true };
        sender.Start();
        try
        {
            var limit = session.Now + (presses * (LostAfterSeconds + 0.1)) + 5;
            while ((sender.IsAlive || Awaited(sent, probe.Count, session.Now)) && session.Now < limit && !session.CloseRequested)
            {
                session.RunFrame(world);
                frames.Add(GameTime.UnscaledDeltaTime);
            }
        }
        finally
        {
            Volatile.Write(ref stop, true);
            sender.Join();
        }

        session.Input.PollGaps = null;
        return PressSelfTestResult.From(sent, probe.Reported, gaps, frames, session.Input.RawPresses?.ClockUncertainty, session.Input.PressesTimedByPolls);
    }

    // The frames run until every press sent is reported, or the last one sent is given up.
    private static bool Awaited(List<SentPress> sent, int reported, double now)
    {
        lock (sent)
        {
            return reported < sent.Count && now - sent[^1].To < LostAfterSeconds;
        }
    }

    private static void Send(XTestPresses input, WindowSession session, PressProbe probe, int presses, List<SentPress> sent, (int X, int Y) pointer, ref bool stop)
    {
        var random = new Random(20);
        input.MovePointer(pointer.X, pointer.Y);
        for (var i = 0; i < presses && !Volatile.Read(ref stop); i++)
        {
            // Each after the one before was reported (two in one frame are one press) or given up.
            var waitUntil = session.Now + LostAfterSeconds;
            while (probe.Count < i && session.Now < waitUntil && !Volatile.Read(ref stop))
            {
                Thread.Sleep(1);
            }

            Spin(session, session.Now + 0.005 + (random.NextDouble() * 0.03));
            var button = i % 2 == 0;
            var from = session.Now;
            Press(input, button, down: true);
            var to = session.Now;
            lock (sent)
            {
                sent.Add(new SentPress(button, from, to));
            }

            Spin(session, to + (i % 5 == 0 ? 0.001 : 0.002 + (random.NextDouble() * 0.028)));
            Press(input, button, down: false);
        }
    }

    private static void Press(XTestPresses input, bool button, bool down)
    {
        if (button)
        {
            input.Button(down);
        }
        else
        {
            input.Tab(down);
        }
    }

    private static void Spin(WindowSession session, double until)
    {
        while (session.Now < until - 0.002)
        {
            Thread.Sleep(1);
        }

        while (session.Now < until)
        {
            Thread.SpinWait(50);
        }
    }

    internal readonly record struct SentPress(bool Button, double From, double To);

    /// <summary>A press as a frame reported it; <paramref name="SeenAt"/> is when that frame sampled its input.</summary>
    internal readonly record struct ReportedPress(bool Button, double Earliest, double Latest, double Estimate, PressClock Clock, double SeenAt);

    /// <summary>Every press the frames report, on the session's clock.</summary>
    private sealed class PressProbe : Behaviour
    {
        private int count;

        public WindowSession? Session { get; set; }

        public List<ReportedPress> Reported { get; } = [];

        public int Count => Volatile.Read(ref count);

        protected override void OnFrame()
        {
            if (GameInput.PointerPressedAnywhere)
            {
                Add(true, GameInput.PointerPressTime);
            }

            if (GameInput.KeyPressed(Key.Tab))
            {
                Add(false, GameInput.KeyPressTime(Key.Tab));
            }
        }

        private void Add(bool button, PressTime press)
        {
            // The frame sampled its input at the session's last frame reading, which is this frame's unscaled time.
            var offset = Session!.LastFrameAt - GameTime.UnscaledTime;
            Reported.Add(new ReportedPress(button, press.Earliest + offset, press.Latest + offset, press.Estimate + offset, press.Clock, Session.LastFrameAt));
            Interlocked.Increment(ref count);
        }
    }
}
