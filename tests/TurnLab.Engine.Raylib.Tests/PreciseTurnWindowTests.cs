using System.Globalization;
using System.Numerics;
using TurnLab.Engine.Raylib.Input;
using TurnLab.Game.Core;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using Xunit.Abstractions;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>
/// Real presses sent to the game's window at known moments just before and just past the moment
/// the character leaves the tile before a corner: the precise measurement places each press within
/// a fraction of a millisecond, inside the interval it reports, and measures it from the tile
/// really left, whatever the drawing rate and with every core of the machine busy. (Here, beside the
/// other tests that send input to a window, so that no other window of the same display takes the
/// presses.)
/// </summary>
public sealed class PreciseTurnWindowTests(ITestOutputHelper output)
{
    private const float Speed = 12f;

    // The character's body (0.6 wide) leaves the tile before the corner when its centre is 0.3 before the corner's.
    private const float TileBeforeLeftAt = -0.3f;

    // Past that moment, in units along the run: most within 0.02 past it, a few before it and further on.
    private static readonly float[] PastTheEdge = [0.001f, 0.004f, 0.008f, 0.012f, 0.016f, 0.02f, -0.004f, 0.002f, 0.006f, 0.01f, 0.014f, 0.018f, -0.015f, 0.1f];

    [WindowTheory(SendsTestExtensionInput = true)]
    [InlineData(30, false)]
    [InlineData(60, false)]
    [InlineData(144, false)]
    [InlineData(0, false)]
    [InlineData(30, true)]
    [InlineData(60, true)]
    [InlineData(144, true)]
    [InlineData(0, true)]
    public void PressesSentAcrossATileEdgeArePlacedWithoutBiasInsideTheirIntervalAndMeasuredFromTheTileReallyLeft(int framesPerSecond, bool loaded)
    {
        using var load = loaded ? CpuLoad.Start(TimeSpan.FromSeconds(40)) : null;

        var world = World.Create(GameScenes.BuildList(new GameOptions { AdsEnabled = false }), GameWorld.FreshPlatform().WithTutorialPassed());
        // A small window draws quickly in software GL, so the drawing (when no poll runs) stays short.
        var options = new WindowOptions { KeepWindowOpen = true, FramesPerSecond = framesPerSecond > 0 ? framesPerSecond : null, Uncapped = framesPerSecond == 0, Width = 320, Height = 240, Title = WindowRun.Title };
        var session = WindowSession.Open(options, out var error);
        try
        {
            Assert.True(session is not null, error);
            world.Start(GameWorld.GameSceneIndex);
            world.InputSource = session.Input;

            // On top, with the keyboard: another test project may show the program's own window on the same display.
            Rl.SetWindowFocused();
            Sweep(world, session, framesPerSecond == 0 ? "uncapped" : $"{framesPerSecond} fps", loaded ? PastTheEdge.Length / 2 : PastTheEdge.Length, loaded);
        }
        finally
        {
            world.Dispose();
            session?.Dispose();
            RestoreWindowSize();
        }
    }

    private void Sweep(World world, WindowSession session, string rate, int presses, bool loaded)
    {
        // The X server under test has the input extension: a missing raw reader is a fault here.
        Assert.True(session.Input.RawPresses is not null, "no raw presses from the display");
        var precise = SceneObject.FindComponent<PreciseTurnCollector>()!;
        using var keys = XTestInput.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();

        var rows = new List<string>();
        var raws = new List<RawPress>();
        session.Input.RawLog = raws;
        var errors = new List<double>();
        var outside = 0;
        var wrongTile = 0;
        var wrongAndSure = 0;
        var turnsTooMany = 0;
        var readTwice = 0;
        var run = 0;
        var measured = 0;
        var player = GameWorld.Player;
        var attempts = 0;
        while (measured < presses)
        {
            // A corner passed by (a long frame on a busy machine) ends the game; the next one is aimed at
            // afresh. On a machine loaded far past its cores most tries are not counted: they are bounded.
            Assert.True(attempts++ < presses * 10, $"{rate}: too few presses could be aimed: {string.Join("; ", rows)}");
            if (run == 0 || player.IsDead || player.Direction == Vector3.Zero)
            {
                StartRunning(world, session, keys, at);
                run = 0;
            }

            var heading = run % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitX;
            if (!RunUntil(world, session, () => player.IsDead || player.Transform.TransformDirection(player.Direction) == heading, TimeSpan.FromSeconds(5)) || player.IsDead)
            {
                run = 0;
                continue;
            }

            var corner = FixedPath.CornerOf(run);

            // After a frame the character stands where it is at the frame's sample time; it runs
            // on in a straight line, so where it is at any later moment is known until it turns.
            var position = player.Transform.Position;
            var sampledAt = session.LastFrameAt;
            var aimedAtGameTime = GameTime.Time;
            var tiles = FixedPath.Tiles();
            var target = TileBeforeLeftAt + PastTheEdge[measured];

            var ahead = target - Vector3.Dot(position - corner.Transform.Position, heading);
            var across = Vector3.Dot(position - corner.Transform.Position, new Vector3(heading.Z, 0, -heading.X));
            if (MathF.Abs(across) > 0.9f)
            {
                // Not on the run of the corner counted to (a turn missed or made twice on a busy
                // machine, which the runs after it would show): the game starts again.
                rows.Add($"corner {run}: the character is {across:F2} beside its run, the game starts again");
                run = 0;
                continue;
            }

            if (ahead < 0.05f)
            {
                // Already too close (a long frame): this corner is passed by, turned at later on.
                rows.Add($"corner {run}: {-ahead:F3} too late to aim");
                run = 0;
                continue;
            }

            var tapsBefore = precise.Taps.Count;
            var startedAt = precise.GameStartTime;
            raws.Clear();
            var longestFrame = 0f;
            Rl.SetWindowFocused();
            var sent = (From: 0d, To: 0d);
            var aimedAt = sampledAt + (ahead / Speed);
            var sender = new Thread(() => sent = PressAt(keys, session, aimedAt));
            sender.Start();
            bool seen;
            try
            {
                seen = RunUntil(world, session, () => (longestFrame = Math.Max(longestFrame, GameTime.UnscaledDeltaTime)) >= 0 && !sender.IsAlive && precise.Taps.Count > tapsBefore, TimeSpan.FromSeconds(3));
            }
            finally
            {
                // The sender uses the X connection, which closes after this: it must have finished.
                sender.Join();
            }

            if (!seen)
            {
                // Another test project's window, opened over this one just then, took the press.
                rows.Add($"press at corner {run} did not reach the window");
                run = 0;
                continue;
            }

            var seenFrame = GameTime.UnscaledDeltaTime;
            var gameToSession = session.LastFrameAt - GameTime.Time;

            // The game's clock fell behind the session's since the aim: a frame was cut to the longest allowed.
            var lag = gameToSession + aimedAtGameTime - sampledAt;
            if (sent.To - sent.From > 0.01 || seenFrame > 0.05 || lag > 0.001 || sent.From - aimedAt > 0.01 || precise.GameStartTime != startedAt
                || precise.Taps[tapsBefore].TimeSource != "display server")
            {
                // The server took so long to answer, or the frame that saw the press took so long (a busy
                // machine), that the press's moment or the character's course is not known well enough to
                // judge it; or the press did not come near the edge it was aimed at: the character was held
                // back by a cut frame, or the sending thread woke late, or the game ended and began again; or
                // the press's raw report came so late (its reader kept from running) that the polls timed it.
                rows.Add(string.Format(CultureInfo.InvariantCulture, "press at corner {0} sent in {1:F1} ms, {4:F1} ms after its aim, seen in a frame of {2:F0} ms, game clock behind by {3:F0} ms, timed by {5}: not counted", run, (sent.To - sent.From) * 1000, seenFrame * 1000, lag * 1000, (sent.From - aimedAt) * 1000, precise.GameStartTime != startedAt ? "-" : precise.Taps[tapsBefore].TimeSource));
                run = player.IsDead ? 0 : run + 1;
                continue;
            }

            // The tap's game time on the session's clock: the frame that measured it has just run.
            // The character's course is the game's: a frame cut to the longest allowed (or a pause)
            // since the aim holds its clock back from the session's, so the moments of the press
            // are taken onto the game's clock through the frame that saw it.
            var tap = precise.Taps[tapsBefore];
            var tapToSession = gameToSession + precise.GameStartTime;
            var (estimate, earliest, latest) = (tap.Time + tapToSession, tap.TimeEarliest + tapToSession, tap.TimeLatest + tapToSession);

            // The press happened while it was being sent: from just before the call to the
            // server's answer that it had made the event.
            var error = estimate < sent.From ? estimate - sent.From : estimate > sent.To ? estimate - sent.To : 0;
            var inside = earliest <= sent.To && latest >= sent.From;
            var ranBy = (double at) => (float)(at - gameToSession - aimedAtGameTime);
            var truth = FixedPath.TruthAt(position + (heading * (Speed * ranBy(sent.From))), heading, corner.ID, target, tiles);
            var latestTruth = FixedPath.TruthAt(position + (heading * (Speed * ranBy(sent.To))), heading, corner.ID, target, tiles);
            var rightTile = tap.TileID == truth.TileID || tap.TileID == latestTruth.TileID;

            // When the tile before the corner was left, on the session's clock.
            var leftAt = aimedAtGameTime + gameToSession + ((TileBeforeLeftAt - Vector3.Dot(position - corner.Transform.Position, heading)) / Speed);
            var unsure = earliest < leftAt && leftAt < latest;
            errors.Add(error);
            outside += inside ? 0 : 1;
            wrongTile += rightTile ? 0 : 1;
            wrongAndSure += rightTile || unsure ? 0 : 1;

            // Everything a wrong one needs explained, in ms from the moment the tile was left.
            var ms = (double at) => (at - leftAt) * 1000;
            var raw = raws.Count == 0 ? "no raw press read" : string.Join(" / ", raws.Select(r => string.Format(CultureInfo.InvariantCulture, "stamp {0} read {1:+0.000;-0.000}", r.Stamp, ms(r.ReadAt))));
            rows.Add(string.Format(
                CultureInfo.InvariantCulture,
                "{0:+0.000;-0.000} past the edge: tile {1} (true {2}{3}), error {4:+0.000;-0.000} ms{5}; sent {6:+0.000;-0.000}..{7:+0.000;-0.000}, estimate {8:+0.000;-0.000} in {9:+0.000;-0.000}..{10:+0.000;-0.000} ({11}; {12}), aimed {13:F1} ms before, longest frame since {14:F1} ms, game clock behind by {15:F1} ms, tile {1} left at {16:+0.000;-0.000} ms by the game",
                PastTheEdge[measured],
                tap.TileID,
                truth.TileID,
                unsure ? ", the interval reaches across the edge" : "",
                error * 1000,
                inside ? "" : " (press outside)",
                ms(sent.From),
                ms(sent.To),
                ms(estimate),
                ms(earliest),
                ms(latest),
                tap.TimeSource,
                raw,
                (sent.From - sampledAt) * 1000,
                longestFrame * 1000,
                lag * 1000,
                ms(tap.TileLeftTime + tapToSession)));

            // One press is one raw press and one turn: a second one from it would come within a few frames.
            RunUntil(world, session, () => false, TimeSpan.FromMilliseconds(60));
            turnsTooMany += precise.Taps.Count - tapsBefore - 1;
            readTwice += raws.Count > 1 ? 1 : 0;
            measured++;
            run = player.IsDead ? 0 : run + 1;
        }

        session.Input.RawLog = null;
        errors.Sort();
        var median = errors[errors.Count / 2];
        var table = $"{rate}, {(loaded ? $"all {Environment.ProcessorCount} cores loaded" : "idle")}: median error {median * 1000:+0.000;-0.000} ms, {errors.Count - outside}/{errors.Count} inside their interval, {errors.Count - wrongTile}/{errors.Count} from the right tile (the others with an interval reaching across the edge: {wrongTile - wrongAndSure}), largest error {Math.Max(-errors[0], errors[^1]) * 1000:F3} ms\n  {string.Join("\n  ", rows)}";
        output.WriteLine(table);

        // No bias, an honest interval, and the tile really left, even just past its edge. The
        // server stamps whole milliseconds and the moment within one is read from when the event
        // arrived, so a press is placed to a few tenths of a millisecond at worst (0.005 units): one
        // that close to the edge may be measured from the tile before, and then its own interval
        // reaches across the edge, saying it could be either.
        Assert.True(Math.Abs(median) <= 0.00025, table);
        Assert.True(outside == 0, table);
        Assert.True(wrongAndSure == 0, table);
        Assert.True((turnsTooMany, readTwice) == (0, 0), $"{turnsTooMany} presses made two turns, {readTwice} were read as two raw presses: {table}");
    }

    /// <summary>Starts a game on the fixed path and the run with a press (pressed again should another window have taken it).</summary>
    private static void StartRunning(World world, WindowSession session, XTestInput keys, System.Numerics.Vector2 at)
    {
        session.RunFrame(world);
        FixedPath.StartGame();
        session.RunFrame(world);
        var player = GameWorld.Player;
        keys.MovePointer((int)at.X + 160, (int)at.Y + 120);
        for (var attempt = 0; attempt < 3 && player.Direction == Vector3.Zero; attempt++)
        {
            Rl.SetWindowFocused();
            PressAt(keys, session, session.Now);
            RunUntil(world, session, () => player.Direction != Vector3.Zero, TimeSpan.FromSeconds(2));
        }

        Assert.True(player.Direction != Vector3.Zero, "the run did not start");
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
