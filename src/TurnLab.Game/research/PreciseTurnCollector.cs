using TurnLab.Engine.Input;
using TurnLab.Game.Tutorial;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Research;

/// <summary>
/// The precise measurement of turns, beside the session record's. For every tap it takes the
/// moment of the press (input is polled between frames and each press keeps its time) and the
/// character's position at that moment on its course, and measures from the tile the character
/// had actually left last by then. That tile is found from the character's positions: each
/// frame's straight movement is checked against the volumes of the tiles near it, so an exit is
/// known to the moment it happened rather than at the next physics step. The session record's
/// distances are left exactly as they are.
/// </summary>
public sealed class PreciseTurnCollector : Behaviour
{
    private const int CornerSearchLimit = 64;
    private const int RecentExitsKept = 8;

    // About twenty minutes at 144 frames a second; past it the frames are not kept and the game cannot be replayed.
    private const int FrameSecondsLimit = 200_000;

    private readonly Collider[] nearby = new Collider[64];
    private readonly List<TapTrace> taps = [];
    private readonly List<float> frameSeconds = [];
    private readonly HashSet<int> gemTiles = [];
    private readonly (TileCollider Tile, double Time)[] recentExits = new (TileCollider, double)[RecentExitsKept];
    private int exitCount;
    private double straightSince;
    private PlayerController? player;
    private BoxCollider? body;
    private Vector3 trackedPosition;
    private double trackedTime;
    private TileCollider? leftTile;
    private double leftTime;
    private TileCollider? frameTile;
    private double gameStartTime;
    private int gameStartFrame;
    private double physicsPhase;
    private bool framesTooMany;
    private int lastRecordedFrame;
    private bool tutorialPassed;

    /// <summary>The taps of the current (or just finished) game, in order.</summary>
    public IReadOnlyList<TapTrace> Taps => taps;

    /// <summary>Game time at which the current game started.</summary>
    public double GameStartTime => gameStartTime;

    /// <summary>Frame in which the current game started.</summary>
    public int GameStartFrame => gameStartFrame;

    /// <summary>The tile the character has left last, found from its positions, and when it left it (game time); none after a restart.</summary>
    public (TileCollider? Tile, double Time) LeftLast => (leftTile, leftTime);

    /// <summary>The trace of the game just over, linked to its session record by the record's fields.</summary>
    public TurnTrace TraceFor(in AnalyticsContainer record)
    {
        // The game ends within its last frame, which belongs to it too.
        RecordFrame();
        var player = this.player;
        var builder = GameInstance.Instance?.PlexonTileManager;
        var gems = gemTiles.ToArray();
        Array.Sort(gems);
        var (preciseTiles, preciseTurns) = LastTurnByTile(tap => tap.TileID);
        var recordTiles = GetComponent<TurningCollector>()?.SegmentsAndTurningDistanceDictionary?.Keys.ToArray()
            ?? SceneObject.FindComponent<TurningCollector>()?.SegmentsAndTurningDistanceDictionary?.Keys.ToArray()
            ?? [];
        var (frameTiles, frameTurns) = LastTurnByTile(tap => tap.FrameTileID);
        return new TurnTrace
        {
            UserID = record.UserID,
            StartSessionDate = record.StartSessionDate,
            GameoverCount = record.GameoverCount,
            SessionNumber = record.SessionNumber,
            Experiment = GameState.Instance?.ExperimentInProccess ?? default,
            TutorialPassed = tutorialPassed,
            SpeedValue = player?.speedValue ?? 0,
            PreciseDistancesOnTurnArray = PreciseDistancesByTile(),
            PreciseDistanceTiles = preciseTiles,
            PreciseDistanceTurns = preciseTurns,
            RecordDistanceTiles = recordTiles,
            RecordDistanceTurns = [.. recordTiles.Select(tile => Array.IndexOf(frameTiles, tile) is var i and >= 0 ? frameTurns[i] : -1)],
            Taps = [.. taps],
            TurnTimes = builder is null ? [] : [.. builder.Times],
            GemTiles = gems,
            PhysicsPhase = physicsPhase,
            FrameSeconds = framesTooMany ? [] : [.. frameSeconds],
        };
    }

    /// <summary>
    /// Distances per tile, kept the way the session record keeps its own (the last turn against a
    /// tile wins, tiles in the order they were first turned against), but from the precise taps.
    /// </summary>
    public float[] PreciseDistancesByTile()
    {
        var byTile = new OrderedDictionary<int, float>();
        foreach (var tap in taps)
        {
            if (tap.TileID >= 0)
            {
                byTile[tap.TileID] = tap.Distance;
            }
        }

        return [.. byTile.Values];
    }

    /// <summary>
    /// The tiles turned against, in the order they were first turned against, and for each the
    /// tap (its index in <see cref="Taps"/>) whose distance the tile kept: the last one against it.
    /// </summary>
    private (int[] Tiles, int[] Turns) LastTurnByTile(Func<TapTrace, int> tileOf)
    {
        var byTile = new OrderedDictionary<int, int>();
        for (var i = 0; i < taps.Count; i++)
        {
            if (tileOf(taps[i]) is var tile and >= 0)
            {
                byTile[tile] = i;
            }
        }

        return ([.. byTile.Keys], [.. byTile.Values]);
    }

    protected override void OnActivate()
    {
        GameState.RestartGameProccessEvent += RestartGameProccess_EventHandle;
        TileCollider.SegmentPassedEvent += TilePassed_EventHandle;
        TileCollider.OnPlayerEnterEvent += TileEntered_EventHandle;
        PlayerController.TurnEvent += PlayerTurn_EventHandle;
    }

    protected override void OnDeactivate()
    {
        GameState.RestartGameProccessEvent -= RestartGameProccess_EventHandle;
        TileCollider.SegmentPassedEvent -= TilePassed_EventHandle;
        TileCollider.OnPlayerEnterEvent -= TileEntered_EventHandle;
        PlayerController.TurnEvent -= PlayerTurn_EventHandle;
    }

    protected override void OnAfterFrame()
    {
        if (player is null || !EngineObject.IsAlive(player))
        {
            return;
        }

        Advance(player.Transform.Position, GameTime.Time);
        if (!player.IsDead)
        {
            RecordFrame();
        }
    }

    /// <summary>Keeps the length of the current frame, once, if it belongs to the game.</summary>
    private void RecordFrame()
    {
        var frame = GameTime.FrameCount;
        if (frame <= gameStartFrame || frame <= lastRecordedFrame)
        {
            return;
        }

        lastRecordedFrame = frame;
        if (frameSeconds.Count < FrameSecondsLimit)
        {
            frameSeconds.Add(GameTime.UnscaledDeltaTime);
        }
        else
        {
            framesTooMany = true;
        }
    }

    private void RestartGameProccess_EventHandle(object aSender)
    {
        taps.Clear();
        leftTile = null;
        frameTile = null;
        leftTime = 0;
        exitCount = 0;
        Array.Clear(recentExits);
        gameStartTime = GameTime.Time;
        straightSince = gameStartTime;
        gameStartFrame = GameTime.FrameCount;
        player = GameInstance.Instance?.Player;
        body = player?.GetComponent<BoxCollider>();
        trackedPosition = player?.Transform.Position ?? Vector3.Zero;
        trackedTime = GameTime.Time;
        frameSeconds.Clear();
        framesTooMany = false;
        gemTiles.Clear();
        tutorialPassed = SceneObject.FindComponent<TutorialManager>() is not { tutorialsPassed: false };

        // The phase the next frame's physics starts from: read before that frame's steps run.
        physicsPhase = GameTime.PhysicsPhase;
        World.Current?.MainThread.Post(() => physicsPhase = GameTime.PhysicsPhase);
    }

    private void TileEntered_EventHandle(object aSender)
    {
        if (aSender is TileCollider tile && tile.GetComponent<CollectiblesSpawner>() is { spawnedGameObject: { } gem } && EngineObject.IsAlive(gem))
        {
            gemTiles.Add(tile.ID);
        }
    }

    private void TilePassed_EventHandle(object aSender)
    {
        if (aSender is TileCollider tile)
        {
            frameTile = tile;
        }
    }

    private void PlayerTurn_EventHandle(object aSender)
    {
        if (aSender is not PlayerController turned || !ReferenceEquals(turned, player))
        {
            return;
        }

        var now = GameTime.Time;
        var position = turned.Transform.Position;
        var heading = turned.Transform.TransformDirection(turned.DirectionBeforeTurn);
        var tap = new TapTrace { FrameIndex = GameTime.FrameCount - gameStartFrame };

        // A tap turns the character where it stood when the frame began; the press itself came
        // later in the frame, and the character was further along its course by then.
        // A press dated by the display server can reach the game a frame late and lie before this
        // frame began; the character ran straight since the frame of its last turn began, so where
        // it was then is known too.
        double pressTime, earliest, latest;
        var frameStart = now - GameTime.DeltaTime;
        if (turned.TurnPress is { } press)
        {
            Advance(position, frameStart);
            pressTime = GameTimeOf(press.Estimate, frameStart, straightSince, now);
            earliest = GameTimeOf(press.Earliest, frameStart, straightSince, now);
            latest = GameTimeOf(press.Latest, frameStart, straightSince, now);
            tap.FromPress = true;
            tap.TimeSource = press.Clock switch
            {
                PressClock.DisplayServer => "display server",
                PressClock.Polls => "polls",
                _ => "frame",
            };
        }
        else
        {
            Advance(position, now);
            pressTime = earliest = latest = now;
            tap.TimeSource = "";
        }

        straightSince = frameStart;

        var pressedAt = position + (heading * (turned.SpeedMovement * (float)(pressTime - trackedTime)));
        var (tile, tileTime) = LeftBy(pressedAt, pressTime);

        tap.Time = pressTime - gameStartTime;
        tap.TimeEarliest = earliest - gameStartTime;
        tap.TimeLatest = latest - gameStartTime;
        tap.X = pressedAt.X;
        tap.Z = pressedAt.Z;
        tap.DirectionX = heading.X;
        tap.DirectionZ = heading.Z;
        tap.TileID = -1;
        tap.Distance = -1;
        if (tile is not null)
        {
            var centre = tile.Transform.Position;
            tap.TileID = tile.ID;
            tap.TileTimeLineID = tile.TimeLineID;
            tap.TileX = centre.X;
            tap.TileZ = centre.Z;
            tap.TileLeftTime = tileTime - gameStartTime;
            tap.Distance = HorizontalDistance(pressedAt, centre);
        }

        tap.CornerTileID = -1;
        var level = tile?.Transform.Position.Y ?? position.Y;
        if (heading != Vector3.Zero && CornerAhead(pressedAt with { Y = level }, heading) is { } corner)
        {
            var centre = corner.Transform.Position;
            tap.CornerTileID = corner.ID;
            tap.CornerX = centre.X;
            tap.CornerZ = centre.Z;
            tap.OffsetFromCorner = Vector3.Dot(new Vector3(pressedAt.X - centre.X, 0, pressedAt.Z - centre.Z), heading);
        }

        tap.FrameTileID = frameTile?.ID ?? -1;
        tap.FrameDistance = frameTile is null ? -1 : HorizontalDistance(position, frameTile.Transform.Position);
        taps.Add(tap);
    }

    /// <summary>A press time on the input clock as game time, no later than the frame that reported it and no earlier than the straight stretch it belongs to.</summary>
    private static double GameTimeOf(double unscaled, double frameStart, double straightSince, double frameEnd)
    {
        var sinceFrameStart = (unscaled - (GameTime.UnscaledTime - GameTime.UnscaledDeltaTime)) * GameTime.TimeScale;
        return Math.Clamp(frameStart + sinceFrameStart, Math.Min(straightSince, frameStart), frameEnd);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector3(a.X - b.X, 0, a.Z - b.Z).Length();

    /// <summary>Follows the character in a straight line to <paramref name="position"/>, reached at <paramref name="time"/>, noting the tiles it left on the way.</summary>
    private void Advance(Vector3 position, double time)
    {
        var (tile, exitTime) = LastExit(trackedPosition, trackedTime, position, time);
        if (tile is not null)
        {
            leftTile = tile;
            leftTime = exitTime;
            recentExits[exitCount++ % RecentExitsKept] = (tile, exitTime);
        }

        trackedPosition = position;
        trackedTime = Math.Max(trackedTime, time);
    }

    /// <summary>The tile left last by <paramref name="time"/> if the character went straight on to <paramref name="position"/>; nothing is kept.</summary>
    private (TileCollider? Tile, double Time) LeftBy(Vector3 position, double time)
    {
        if (time < trackedTime)
        {
            // Before the course followed so far: the last exit noted by then.
            for (var i = exitCount - 1; i >= 0 && i >= exitCount - RecentExitsKept; i--)
            {
                var exit = recentExits[i % RecentExitsKept];
                if (exit.Time <= time)
                {
                    return exit;
                }
            }

            return (null, 0);
        }

        var (tile, exitTime) = LastExit(trackedPosition, trackedTime, position, time);
        return tile is not null ? (tile, exitTime) : (leftTile, leftTime);
    }

    /// <summary>
    /// Of the tile volumes the character's body stops overlapping on the straight way from
    /// <paramref name="from"/> to <paramref name="to"/>, the one it leaves last, and when. Only the
    /// horizontal plane counts, as in the distances.
    /// </summary>
    private (TileCollider? Tile, double Time) LastExit(Vector3 from, double fromTime, Vector3 to, double toTime)
    {
        var move = to - from;
        if (body is null || player is null || (move.X == 0 && move.Z == 0))
        {
            return (null, 0);
        }

        var bounds = body.Bounds;
        var offset = bounds.Center - player.Transform.Position;
        var half = bounds.Size * 0.5f;
        var start = from + offset;
        var reach = (move.Length() * 0.5f) + half.Length() + 1.5f;
        var count = Physics.OverlapSphere(from + (move * 0.5f), reach, nearby, player.whatisGround);

        TileCollider? last = null;
        var lastExit = 0f;
        for (var i = 0; i < count; i++)
        {
            var volume = nearby[i];
            nearby[i] = null!;
            if (!volume.IsTrigger || volume.GetComponent<TileCollider>() is not { } tile)
            {
                continue;
            }

            var tileBounds = volume.Bounds;
            var (enter, exit) = Overlap(start.X, half.X, move.X, tileBounds.Min.X, tileBounds.Max.X);
            var (enterZ, exitZ) = Overlap(start.Z, half.Z, move.Z, tileBounds.Min.Z, tileBounds.Max.Z);
            enter = MathF.Max(enter, enterZ);
            exit = MathF.Min(exit, exitZ);

            // Left on this stretch: overlapping somewhere before the exit, and the exit within it
            // (an exit exactly at the start belongs to the stretch before). Of tiles left at the
            // same moment the one further along the path counts, whatever order the search found them in.
            if (exit > 0f && exit <= 1f && MathF.Max(enter, 0f) < exit && (exit > lastExit || (exit == lastExit && (last is null || tile.ID > last.ID))))
            {
                last = tile;
                lastExit = exit;
            }
        }

        return (last, fromTime + (lastExit * (toTime - fromTime)));
    }

    /// <summary>The fractions of a move along one axis during which a body overlaps a volume (open interval; empty when enter ≥ exit).</summary>
    private static (float Enter, float Exit) Overlap(float centre, float half, float move, float min, float max)
    {
        if (move == 0f)
        {
            return centre + half > min && centre - half < max ? (float.NegativeInfinity, float.PositiveInfinity) : (1f, 0f);
        }

        var a = (min - (centre + half)) / move;
        var b = (max - (centre - half)) / move;
        return move > 0 ? (a, b) : (b, a);
    }

    /// <summary>The last tile of the straight line of tiles under and ahead of <paramref name="position"/> along <paramref name="heading"/>.</summary>
    private TileCollider? CornerAhead(Vector3 position, Vector3 heading)
    {
        var tile = TileUnder(position);
        if (tile is null)
        {
            return null;
        }

        var edge = TileEdge(tile);
        for (var i = 0; i < CornerSearchLimit; i++)
        {
            var next = TileUnder(tile.Transform.Position + (heading * edge));
            if (next is null)
            {
                return tile;
            }

            tile = next;
        }

        return tile;
    }

    private TileCollider? TileUnder(Vector3 point)
    {
        var count = Physics.OverlapSphere(point + new Vector3(0, 0.5f, 0), 0.05f, nearby, player!.whatisGround);
        TileCollider? found = null;
        for (var i = 0; i < count; i++)
        {
            if (found is null && nearby[i].IsTrigger)
            {
                found = nearby[i].GetComponent<TileCollider>();
            }

            nearby[i] = null!;
        }

        return found;
    }

    private static float TileEdge(TileCollider tile)
    {
        foreach (var collider in tile.GetComponents<BoxCollider>())
        {
            if (collider.IsTrigger)
            {
                return collider.Bounds.Size.X;
            }
        }

        return 1.2f;
    }
}
