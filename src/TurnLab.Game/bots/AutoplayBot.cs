using TurnLab.Game.Tutorial;

namespace TurnLab.Game.Bots;

/// <summary>
/// Plays for the player: starts each run, turns where the laid path turns, and presses the
/// restart button a little while after each game over. With some sloppiness it turns a little
/// early or late and now and then misses a turn altogether, so that games end.
/// </summary>
/// <remarks>
/// The path only ever runs forward (+z) or left (−x) on a grid of tiles, so the run the
/// character is on ends where the cell straight ahead is empty; the bot asks the physics world
/// whether a tile is there, which costs the same however long the path is.
/// </remarks>
public sealed class AutoplayBot : Behaviour
{
    [Serialized]
    internal float sloppiness;

    [Serialized]
    internal int? seed;

    [Serialized]
    internal Button? restartButton;

    [Serialized]
    internal float tileEdge = 1.2f;

    [Serialized]
    internal LayerMask groundLayers;

    /// <summary>Seconds the bot stands on the start tile before its first tap.</summary>
    [Serialized]
    internal float startDelay = 0.4f;

    /// <summary>Seconds the bot looks at the game-over panel before restarting.</summary>
    [Serialized]
    internal float restartDelay = 1.2f;

    private readonly Collider[] probeHits = new Collider[4];
    private Random random = new();
    private float waited;
    private bool hasTurnCell;
    private Vector2 turnCell;
    private bool hasHandledCell;
    private Vector2 handledCell;
    private float plannedOffset;
    private bool missThisTurn;
    private TutorialUiController? tutorial;
    private World? world;
    private BotFinger? finger;

    /// <summary>Turns the bot has made, over all games.</summary>
    public int Turns { get; private set; }

    /// <summary>Turns the bot left out on purpose (sloppiness), over all games.</summary>
    public int MissedTurns { get; private set; }

    protected override void OnCreate()
    {
        random = seed is { } s ? new Random(s) : new Random();
        tutorial = SceneObject.FindComponent<TutorialUiController>();
        world = World.Current;
    }

    protected override void OnDestroy()
    {
        // Hand the devices back to the world if the bot's finger is still in front of them.
        if (world is not null && finger is not null && ReferenceEquals(world.InputSource, finger))
        {
            world.InputSource = finger.Inner;
        }
    }

    protected override void OnAfterFrame()
    {
        var state = GameState.Instance;
        var player = GameInstance.Instance?.Player;
        if (state is null || player is null || !EngineObject.IsAlive(player))
        {
            return;
        }

        if (!state.IsGameCyrcleInProcess || player.IsDead)
        {
            WaitThenRestart(state);
            return;
        }

        if (player.Direction == Vector3.Zero)
        {
            waited += GameTime.DeltaTime;
            if (waited >= startDelay)
            {
                waited = 0;
                hasTurnCell = false;
                hasHandledCell = false;
                Turn(player);
            }

            return;
        }

        waited = 0;
        Steer(player);
    }

    private void WaitThenRestart(GameState state)
    {
        waited += GameTime.DeltaTime;
        if (waited < restartDelay)
        {
            return;
        }

        waited = 0;
        hasTurnCell = false;
        if (restartButton is { IsSwitchedOnInScene: true, Interactable: true })
        {
            restartButton.OnClick.Invoke();
        }
        else
        {
            state.RestartGameprocess();
        }
    }

    private void Steer(PlayerController player)
    {
        var origin = GameInstance.Instance?.PlexonTileManager?.startTileGameObject?.Transform.Position ?? Vector3.Zero;
        var position = player.Transform.Position - origin;
        var heading = player.Transform.TransformDirection(player.Direction);
        var ahead = new Vector2(heading.X, heading.Z);
        var side = ahead.Y > 0.5f ? new Vector2(-1, 0) : new Vector2(0, 1);
        var cell = new Vector2(MathF.Round(position.X / tileEdge), MathF.Round(position.Z / tileEdge));

        var handled = hasHandledCell && cell == handledCell;
        if (!hasTurnCell && !handled && TileAt(origin, cell) && !TileAt(origin, cell + ahead) && TileAt(origin, cell + side))
        {
            hasTurnCell = true;
            turnCell = cell;
            plannedOffset = Math.Clamp(Gaussian() * sloppiness * 0.45f, -1f, 1f);
            missThisTurn = random.NextSingle() < sloppiness * 0.08f;
        }

        if (!hasTurnCell)
        {
            return;
        }

        var pastCentre = Vector2.Dot(new Vector2(position.X, position.Z) - (turnCell * tileEdge), ahead);
        if (pastCentre < plannedOffset)
        {
            return;
        }

        hasTurnCell = false;
        hasHandledCell = true;
        handledCell = turnCell;
        if (missThisTurn)
        {
            MissedTurns++;
            return;
        }

        Turn(player);
    }

    /// <summary>Turns the character, by a tap while a tutorial page waits for one (the page must see it), else directly.</summary>
    private void Turn(PlayerController player)
    {
        Turns++;
        if (tutorial?.CurrentTutorialPage is { IsSwitchedOnInScene: true, IsDone: false })
        {
            Finger().Tap();
        }
        else
        {
            player.Turn();
        }
    }

    /// <summary>The bot's finger in front of the world's input, put back there if a host replaced the input since.</summary>
    private BotFinger Finger()
    {
        var w = world ?? World.Require();
        if (finger is null || !ReferenceEquals(w.InputSource, finger))
        {
            finger = new BotFinger(w.InputSource);
            w.InputSource = finger;
        }

        return finger;
    }

    private bool TileAt(Vector3 origin, Vector2 cell)
    {
        // Inside the slab of the tile that would fill the cell.
        var point = origin + new Vector3(cell.X * tileEdge, -0.5f, cell.Y * tileEdge);
        var count = Physics.OverlapSphere(point, 0.1f, probeHits, groundLayers);
        Array.Clear(probeHits);
        return count > 0;
    }

    private float Gaussian()
    {
        // Box-Muller: a standard normal draw from two uniform ones.
        var u1 = 1.0 - random.NextDouble();
        var u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2));
    }
}
