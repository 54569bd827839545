using System.Globalization;
using System.Numerics;
using TurnLab.Game.Core;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using Xunit.Abstractions;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>
/// Real key presses sent to the game's window at known moments around corners: the precise
/// measurement finds the tile really left and the distance within a few hundredths of a unit,
/// whatever the drawing rate. (Here, beside the other tests that send input to a window, so that
/// no other window of the same display takes the presses.)
/// </summary>
public sealed class PreciseTurnWindowTests(ITestOutputHelper output)
{
    private const float Speed = 12f;

    // The character's body (0.6 wide) leaves the tile before the corner when its centre is 0.3 before the corner's.
    private const float TileBeforeLeftAt = -0.3f;

    // Past the corner tile's centre along the run.
    private static readonly float[] Offsets = [-0.25f, -0.2f, -0.1f, 0f, 0.1f, 0.2f, 0.3f];

    [WindowTheory(SendsTestExtensionInput = true)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void PressesSentAroundCornersAreMeasuredFromTheTileReallyLeftWithinAFewHundredths(int framesPerSecond)
    {
        using var display = DisplayLock.Take();

        var world = World.Create(GameScenes.BuildList(new GameOptions { AdsEnabled = false }), GameWorld.FreshPlatform().WithTutorialPassed());
        // A small window draws quickly in software GL, so the drawing (when no poll runs) stays short.
        var session = WindowSession.Open(new WindowOptions { KeepWindowOpen = true, FramesPerSecond = framesPerSecond, Width = 320, Height = 240, Title = WindowRun.Title }, out var error);
        try
        {
            Assert.True(session is not null, error);
            world.Start(GameWorld.GameSceneIndex);
            world.InputSource = session.Input;

            // On top, with the keyboard: another test project may show the program's own window on the same display.
            Rl.SetWindowFocused();
            Sweep(world, session, framesPerSecond);
        }
        finally
        {
            world.Dispose();
            session?.Dispose();
            RestoreWindowSize();
        }
    }

    private void Sweep(World world, WindowSession session, int framesPerSecond)
    {
        // The X server under test has the input extension: a missing raw reader is a fault here.
        var rawPresses = session.Input.RawPresses is not null;
        Assert.True(rawPresses, "no raw presses from the display");
        session.RunFrame(world);
        FixedPath.StartGame();
        session.RunFrame(world);

        var player = GameWorld.Player;
        var precise = SceneObject.FindComponent<PreciseTurnCollector>()!;
        using var keys = XTestInput.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        keys.MovePointer((int)at.X + 160, (int)at.Y + 120);

        // The first press starts the run (pressed again should another window have taken it).
        for (var attempt = 0; attempt < 3 && player.Direction == Vector3.Zero; attempt++)
        {
            Rl.SetWindowFocused();
            PressAt(keys, session, session.Now);
            RunUntil(world, session, () => player.Direction != Vector3.Zero, TimeSpan.FromSeconds(2));
        }

        Assert.True(player.Direction != Vector3.Zero, "the run did not start");

        var lines = new List<string>();
        var within = 0;
        for (var run = 0; run < Offsets.Length; run++)
        {
            var heading = run % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitX;
            RunUntil(world, session, () => player.Transform.TransformDirection(player.Direction) == heading, $"not running along run {run}");
            var corner = FixedPath.CornerOf(run);

            // After a frame the character stands where it is at the frame's sample time; it runs
            // on in a straight line, so where it is at any later moment is known until it turns.
            var position = player.Transform.Position;
            var sampledAt = session.LastFrameAt;
            var ahead = Offsets[run] - Vector3.Dot(position - corner.Transform.Position, heading);
            Assert.True(ahead > 0.1f, $"already {-ahead} past the moment for corner {run}");

            var tapsBefore = precise.Taps.Count;
            Rl.SetWindowFocused();
            keys.MovePointer((int)at.X + 160, (int)at.Y + 120);
            var sent = (From: 0d, To: 0d);
            var sender = new Thread(() => sent = PressAt(keys, session, sampledAt + (ahead / Speed)));
            sender.Start();
            bool seen;
            try
            {
                seen = RunUntil(world, session, () => !sender.IsAlive && precise.Taps.Count > tapsBefore, TimeSpan.FromSeconds(3));
            }
            finally
            {
                // The sender uses the X connection, which closes after this: it must have finished.
                sender.Join();
            }

            if (!seen)
            {
                // Another test project's window, opened over this one just then, took the press;
                // the run is lost, and the corners measured so far must do.
                lines.Add($"press at corner {run} did not reach the window");
                break;
            }

            Assert.False(player.IsDead, $"died at corner {run}");

            // The press happened while it was being sent: from just before the call to the
            // server's answer that it had made the event (a busy machine can stretch that).
            var truth = FixedPath.TruthAt(position + (heading * (Speed * (float)(sent.From - sampledAt))), heading, corner, Offsets[run]);
            var latestTruth = FixedPath.TruthAt(position + (heading * (Speed * (float)(sent.To - sampledAt))), heading, corner, Offsets[run]);
            var tap = precise.Taps[^1];
            var error = tap.Distance < truth.Distance ? tap.Distance - truth.Distance
                : tap.Distance > latestTruth.Distance ? tap.Distance - latestTruth.Distance
                : 0f;
            lines.Add(string.Format(CultureInfo.InvariantCulture, "offset {0:+0.00;-0.00}: tile {1} (true {2}), error {3:+0.000;-0.000} units, press known to {4:F1} ms, sent in {5:F2} ms", Offsets[run], tap.TileID, truth.TileID, error, (tap.TimeLatest - tap.TimeEarliest) * 1000, (sent.To - sent.From) * 1000));

            // No whole-tile error, ever; the distance within 0.05 units (1/240 s of running),
            // unless the machine kept the poll from running (a drawing or a busy moment), which
            // the press's own interval then says: the error stays within it, give or take 5 ms
            // for a busy X server handing the event over late.
            // Where the display hands over raw presses, read on a thread of their own, every press
            // is known to a couple of milliseconds, drawing or not: 0.05 units, in every case.
            var allowed = rawPresses ? 0.05f : MathF.Max(0.05f, Speed * (float)(((tap.TimeLatest - tap.TimeEarliest) / 2) + 0.005));
            if (truth.TileID != tap.TileID && !rawPresses)
            {
                // Only a press whose own interval reaches across the moment the tile before was
                // left may be measured from that tile: the trace then says how unsure it is.
                Assert.True(MathF.Abs(Offsets[run] - TileBeforeLeftAt) <= allowed && tap.TileID == truth.TileID - 1, $"{framesPerSecond} frames a second: {string.Join("; ", lines)}");
                continue;
            }

            Assert.True(MathF.Abs(error) <= allowed, $"{framesPerSecond} frames a second: {string.Join("; ", lines)}");
            within += MathF.Abs(error) <= 0.05f ? 1 : 0;
        }

        // Polled apart from the drawing, most presses are known to a millisecond or two; were they
        // known only to their frame, hardly any would be within 0.05 units.
        var measured = precise.Taps.Count - 1;
        Assert.True(measured >= 3 && within >= (measured / 2) + 1, $"{framesPerSecond} frames a second: {string.Join("; ", lines)}");
        output.WriteLine($"{framesPerSecond} frames a second in the window: {string.Join("; ", lines)}");
    }

    /// <summary>Presses Space (held 5 ms) at <paramref name="time"/> on the session's clock; returns the interval in which it was made.</summary>
    private static (double From, double To) PressAt(XTestInput keys, WindowSession session, double time)
    {
        // Asleep until 2 ms before, then spinning: the press is sent within microseconds of its time.
        _ = Poll.Until(() => session.Now >= time - 0.002, TimeSpan.FromSeconds(Math.Max(0, time - session.Now)), TimeSpan.FromMilliseconds(1));

        while (session.Now < time)
        {
            Thread.SpinWait(50);
        }

        var from = session.Now;
        keys.Space(down: true);
        var to = session.Now;
        var release = to + 0.005;
        while (session.Now < release)
        {
            Thread.SpinWait(50);
        }

        keys.Space(down: false);
        return (from, to);
    }

    private static void RunUntil(World world, WindowSession session, Func<bool> done, string failure) =>
        Assert.True(RunUntil(world, session, done, TimeSpan.FromSeconds(20)), failure);

    private static bool RunUntil(World world, WindowSession session, Func<bool> done, TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < limit)
        {
            session.RunFrame(world);
        }

        return done();
    }

    /// <summary>The window is shared by the tests of this process; others expect its usual size.</summary>
    private static void RestoreWindowSize()
    {
        Raylib_cs.Raylib.SetWindowSize(1280, 720);
        for (var i = 0; i < 400 && WindowSession.RenderSize != new Vector2(1280, 720); i++)
        {
            Raylib_cs.Raylib.WaitTime(0.005);
            Raylib_cs.Raylib.PollInputEvents();
        }
    }
}
