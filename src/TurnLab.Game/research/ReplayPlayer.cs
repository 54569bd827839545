using GameComplexityApplication;
using TurnLab.Engine.Input;
using TurnLab.Game.PathGen;
using TurnLab.Game.Tutorial;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Research;

/// <summary>
/// Plays a recorded game again from its trace, in place of a player: the path is laid from the
/// recorded turn times, the tiles that had a gem get one again, the physics starts the game at
/// its recorded phase, every frame lasts as long as it did (the host asks
/// <see cref="NextFrameSeconds"/>), and every turn comes in the frame it came in and the way it
/// came: a press, with its time, in the frame that saw it; a call (the bot) after that frame's
/// behaviours, or a press in the frame after when a tutorial page was waiting for one. The game
/// then measures itself as it did; <see cref="Record"/> holds its session record once it is over.
/// </summary>
public sealed class ReplayPlayer : Behaviour
{
    [Serialized]
    internal TurnTrace trace;

    private readonly HashSet<int> gemTiles = [];
    private ReplayInput? input;
    private TutorialUiController? tutorial;
    private int batchesGiven;
    private int nextTap;
    private int startFrame = -1;
    private double startTime;

    /// <summary>True once the replayed game is over and <see cref="Record"/> and <see cref="Trace"/> hold what it measured.</summary>
    public bool Finished { get; private set; }

    /// <summary>The session record of the replayed game.</summary>
    public AnalyticsContainer Record { get; private set; }

    /// <summary>The per-tap trace of the replayed game.</summary>
    public TurnTrace Trace { get; private set; }

    /// <summary>Frames of the game the trace holds.</summary>
    public int FrameCount => trace.FrameSeconds?.Length ?? 0;

    /// <summary>How long the coming frame lasts (unscaled seconds): as recorded while the game runs; none before it starts and after its recorded frames, when the host's own step applies.</summary>
    public float? NextFrameSeconds
    {
        get
        {
            var index = GameTime.FrameCount - startFrame;
            return startFrame >= 0 && trace.FrameSeconds is { } frames && index < frames.Length ? frames[index] : null;
        }
    }

    protected override void OnCreate()
    {
        foreach (var tile in trace.GemTiles ?? [])
        {
            gemTiles.Add(tile);
        }

        tutorial = SceneObject.FindComponent<TutorialUiController>();
        var builder = SceneObject.FindComponent<PlexonTileManager>();
        if (builder is not null)
        {
            builder.turnTimesSource = NextTurnTimes;
            builder.gemSource = gemTiles.Contains;
        }

        var world = World.Require();
        input = new ReplayInput(this, world.InputSource);
        world.InputSource = input;
    }

    protected override void OnActivate()
    {
        GameState.RestartGameProccessEvent += RestartGameProccess_EventHandle;
        GameState.GameOverEvent += GameOver_EventHandle;
    }

    protected override void OnDeactivate()
    {
        GameState.RestartGameProccessEvent -= RestartGameProccess_EventHandle;
        GameState.GameOverEvent -= GameOver_EventHandle;
    }

    protected override void OnDestroy()
    {
        if (World.Current is { } world && ReferenceEquals(world.InputSource, input))
        {
            world.InputSource = input!.Inner;
        }
    }

    /// <summary>Turns made by a call come after the frame's behaviours, as the bot makes them.</summary>
    protected override void OnAfterFrame()
    {
        // A host that gave the world its devices after the scene was built (the window does) is
        // put behind the replay again before the next frame samples.
        var world = World.Require();
        if (!ReferenceEquals(world.InputSource, input))
        {
            input = new ReplayInput(this, world.InputSource);
            world.InputSource = input;
        }

        if (startFrame < 0 || Finished || GameInstance.Instance?.Player is not { IsDead: false } player)
        {
            return;
        }

        var frame = GameTime.FrameCount - startFrame;
        if (NextTap is { FromPress: false } called && called.FrameIndex <= frame)
        {
            nextTap++;
            player.Turn();
        }

        // A call turn in the next frame that a waiting tutorial page made: the page turned the
        // character when it saw a press, which the bot (or the player) gave in that frame.
        if (NextTap is { FromPress: false } next && next.FrameIndex == frame + 1
            && tutorial?.CurrentTutorialPage is { IsSwitchedOnInScene: true, IsDone: false })
        {
            nextTap++;
            input!.PressNextFrame();
        }
    }

    private TapTrace? NextTap => trace.Taps is { } taps && nextTap < taps.Length ? taps[nextTap] : null;

    /// <summary>The recorded turn times in the batches the path builder asks for; past them, none (the builder draws).</summary>
    private double[]? NextTurnTimes()
    {
        var times = trace.TurnTimes ?? [];
        var from = batchesGiven * BaseLineTrack.TOTAL_NUM_LINES;
        if (from >= times.Length)
        {
            return null;
        }

        batchesGiven++;
        return times[from..Math.Min(times.Length, from + BaseLineTrack.TOTAL_NUM_LINES)];
    }

    private void RestartGameProccess_EventHandle(object aSender)
    {
        if (startFrame >= 0)
        {
            return;
        }

        startFrame = GameTime.FrameCount;
        startTime = GameTime.Time;
    }

    private void GameOver_EventHandle(object aSender)
    {
        if (Finished || startFrame < 0)
        {
            return;
        }

        // The collector heard the game over first (it was switched on earlier) and has built the record.
        Finished = true;
        Record = PlexoAnalyticsCollector.Instance?.currentData ?? default;
        var precise = SceneObject.FindComponent<PreciseTurnCollector>();
        Trace = precise is null ? default : precise.TraceFor(Record);
    }

    /// <summary>What the frame's sample gets from the replay: the recorded presses of the frame, and the physics phase where the game began.</summary>
    private void Sample(ref InputFrame frame, double now)
    {
        if (startFrame < 0)
        {
            return;
        }

        var index = GameTime.FrameCount - startFrame;
        if (index == 1)
        {
            // The frame after the game's start, before its physics steps: where the recorded game's physics stood then.
            GameTime.PhysicsPhase = trace.PhysicsPhase;
        }

        while (NextTap is { FromPress: true } pressed && pressed.FrameIndex <= index)
        {
            nextTap++;
            var seen = (float)Math.Max(0, now - (startTime + pressed.TimeLatest));
            var earliest = (float)Math.Max(seen, now - (startTime + pressed.TimeEarliest));
            var estimate = (float)Math.Clamp(now - (startTime + pressed.Time), seen, earliest);
            var clock = pressed.TimeSource == "display server" ? PressClock.DisplayServer : PressClock.Polls;
            frame.PressKey(Key.Space, new PressTiming(true, seen, earliest, estimate, clock));
            frame.AnyKeyHeld = true;
        }
    }

    /// <summary>The world's input while the replay plays: only the replay's presses (the devices of the window do not play along).</summary>
    private sealed class ReplayInput(ReplayPlayer replay, IInputSource? inner) : IInputSource
    {
        private bool pressNext;

        /// <summary>The input the replay took the place of, given back when it ends.</summary>
        public IInputSource? Inner { get; } = inner;

        /// <summary>A press without a known time in the next frame, as the bot's finger gives one.</summary>
        public void PressNextFrame() => pressNext = true;

        public InputFrame Sample()
        {
            var frame = new InputFrame { PointerPosition = new(-1, -1) };
            if (pressNext)
            {
                pressNext = false;
                frame.PressKey(Key.Space);
                frame.AnyKeyHeld = true;
            }

            replay.Sample(ref frame, GameTime.Time);
            return frame;
        }
    }
}
