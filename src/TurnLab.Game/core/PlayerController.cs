using System.Globalization;
using TurnLab.Engine.Input;
using TurnLab.Engine.Storage;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Core;

/// <summary>
/// The character: runs at a constant speed in its current direction, turns on every tap,
/// notices when it has left the path and then shows the result, keeps the best score and
/// announces its death. It also shows the score during play.
/// </summary>
public sealed class PlayerController : Behaviour
{
    internal const string BestScoreKey = "bestScore";
    internal const float GroundProbeRadius = 0.5f;

    private static readonly Vector3 ForwardAxis = new(0, 0, 1);
    private static readonly Vector3 LeftAxis = new(-1, 0, 0);
    private static readonly Color PickupTextColor = Color.FromBytes(255, 4, 238, 255);

    [Serialized]
    internal float speedValue = 12f;

    [Serialized]
    internal float speedMultiplier = 1f;

    [Serialized]
    internal Template? particleSys;

    [Serialized]
    internal Animator? gameOverAnimator;

    [Serialized]
    internal Label? newHighScore;

    [Serialized]
    internal Label? scoreInGameText;

    [Serialized]
    internal Label? currentScoreResultText;

    [Serialized]
    internal Label? bestScoreResultText;

    [Serialized]
    internal LayerMask whatisGround;

    [Serialized]
    internal Transform? contactPoint;

    internal Vector3 direction;
    internal Vector3 defaultCameraPosition;
    internal RigidBody? rigidbody;

    private readonly Collider[] groundHits = new Collider[16];
    private int lastTurnFrame = -1;

    /// <summary>The running direction changed.</summary>
    public static event PlayerControllerEventHandler? TurnEvent;

    /// <summary>The character died; the game-over display is up.</summary>
    public static event PlayerControllerEventHandler? DiedEvent;

    public bool IsDead { get; private set; }

    public float SpeedMovement => speedValue * speedMultiplier;

    /// <summary>The current running direction in the character's own axes; zero while standing.</summary>
    public Vector3 Direction => direction;

    /// <summary>The running direction before the last turn, in the character's own axes.</summary>
    public Vector3 DirectionBeforeTurn { get; private set; }

    /// <summary>
    /// While a turn made by a tap is announced: when the press happened. The turn itself is made
    /// from where the character stood at the start of the frame; none for turns made by a call.
    /// </summary>
    public PressTime? TurnPress { get; private set; }

    /// <summary>Alive again, standing still, switched on (a tutorial page may have stopped it), camera re-attached, game-over display reset.</summary>
    public void Init()
    {
        IsDead = false;
        Enabled = true;
        ArriveAfresh();
        direction = Vector3.Zero;
        if (rigidbody is not null)
        {
            rigidbody.Velocity = Vector3.Zero;
        }

        var camera = Camera.Main;
        if (camera is not null)
        {
            camera.Transform.SetParent(Transform, keepWorldPosition: true);
            camera.Transform.Position = defaultCameraPosition;
        }

        Required(gameOverAnimator, nameof(gameOverAnimator)).SetTrigger("Reset");
    }

    /// <summary>Switches between the forward and the left axis (standing counts as not forward) and announces the turn.</summary>
    public void Turn()
    {
        DirectionBeforeTurn = direction;
        direction = VectorMath.ApproximatelyEqual(direction, ForwardAxis) ? LeftAxis : ForwardAxis;
        lastTurnFrame = GameTime.FrameCount;
        TurnEvent?.Invoke(this);
    }

    public void SetSpeedMultiplier(float aNewValue) => speedMultiplier = aNewValue;

    public void SetSize(float aNewValue) => Transform.LocalScale = new Vector3(aNewValue);

    protected override void OnCreate()
    {
        defaultCameraPosition = Camera.Main?.Transform.Position ?? Vector3.Zero;
        rigidbody = GetComponent<RigidBody>();
    }

    protected override void OnActivate() => GameState.ScoreUpdatedEvent += OnScoreUpdated_EventHandle;

    protected override void OnDeactivate() => GameState.ScoreUpdatedEvent -= OnScoreUpdated_EventHandle;

    protected override void OnFrame()
    {
        if (!IsGrounded() && GameState.Instance is { IsGameCyrcleInProcess: true })
        {
            Die();
        }

        var pointer = GameInput.PointerPressed;
        var space = GameInput.KeyPressed(Key.Space);
        // A tap that already turned the character this frame (a tutorial page closed by it) is not a
        // second turn, and a paused game (the pause card, an advert) takes no turns: Space still reaches it.
        if ((pointer || space) && !IsDead && lastTurnFrame != GameTime.FrameCount && GameInstance.Instance is not { IsPaused: true })
        {
            TurnPress = EarlierPress(pointer, space);
            try
            {
                Turn();
            }
            finally
            {
                TurnPress = null;
            }
        }

        if (direction != Vector3.Zero)
        {
            Transform.Translate(direction * (speedValue * speedMultiplier * GameTime.DeltaTime), Space.Self);
        }

        DebugTextMessage();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Pickup"))
        {
            return;
        }

        other.SceneObject.SetActive(false);
        Required(particleSys, nameof(particleSys)).Instantiate(Transform.Position, Quaternion.Identity);
        TextManager().createText(other.Transform.Position, "+3", PickupTextColor, false);
    }

    /// <summary>The earlier of the frame's pointer and Space presses: the one that made the turn.</summary>
    private static PressTime EarlierPress(bool pointer, bool space)
    {
        if (!space)
        {
            return GameInput.PointerPressTime;
        }

        var key = GameInput.KeyPressTime(Key.Space);
        return pointer && GameInput.PointerPressTime.Estimate < key.Estimate ? GameInput.PointerPressTime : key;
    }

    private static PickupTextManager TextManager() =>
        PickupTextManager.Instance ?? throw new InvalidOperationException("The scene has no floating-text manager.");

    private static T Required<T>(T? reference, string name)
        where T : class =>
        reference ?? throw new InvalidOperationException($"The character's {name} is not set.");

    private bool IsGrounded()
    {
        var center = (contactPoint ?? Transform).Position;
        var count = Physics.OverlapSphere(center, GroundProbeRadius, groundHits, whatisGround);
        var grounded = false;
        for (var i = 0; i < count; i++)
        {
            grounded |= groundHits[i].SceneObject != SceneObject;
            groundHits[i] = null!;
        }

        return grounded;
    }

    // Only the first death of a game runs the game-over sequence: a death zone reached while
    // falling must not count a second game over (nor post a second session record).
    private void Die()
    {
        if (IsDead)
        {
            return;
        }

        IsDead = true;
        GameOver();
        Camera.Main?.Transform.SetParent(null, keepWorldPosition: true);
    }

    private void GameOver()
    {
        // Everything the game's end stores (the best score, the user record, the game's research
        // record) is flushed together when the sequence ends: a kill between two of those flushes
        // would keep the score and lose the record.
        using var oneFlush = KeyValueStore.Current.HoldFlushes();
        var animator = Required(gameOverAnimator, nameof(gameOverAnimator));
        animator.SceneObject.SetActive(true);
        animator.SetTrigger("GameOver");

        var state = GameState.Instance ?? throw new InvalidOperationException("The scene has no game session.");
        var score = state.TotalGameScore;
        var currentText = Required(currentScoreResultText, nameof(currentScoreResultText));
        var bestText = Required(bestScoreResultText, nameof(bestScoreResultText));
        currentText.Text = score.ToString(CultureInfo.InvariantCulture);

        var store = KeyValueStore.Current;
        var oldBest = store.GetInt(BestScoreKey, 0);
        var newBest = score > oldBest;
        if (newBest)
        {
            store.SetInt(BestScoreKey, score);
            store.Flush();
            currentText.Color = Color.White;
            bestText.Color = Color.White;
        }

        Required(newHighScore, nameof(newHighScore)).SceneObject.SetActive(newBest);
        bestText.Text = string.Format(CultureInfo.InvariantCulture, HighScoreFormat(), oldBest);

        DiedEvent?.Invoke(this);
    }

    /// <summary>
    /// Makes the physics forget what the character was touching, so the tile it is put on reports
    /// its entry at the next step even if the character never left it (a game lost on the start
    /// tile): the tutorial's first page opens on that entry.
    /// </summary>
    private void ArriveAfresh()
    {
        foreach (var collider in GetComponents<Collider>())
        {
            if (collider.Enabled)
            {
                collider.Enabled = false;
                collider.Enabled = true;
            }
        }
    }

    /// <summary>"HIGH: {0}" in the current language; a translation that lost its number keeps the English form.</summary>
    private static string HighScoreFormat()
    {
        var format = Localizator.s("high_score_format", SystemLanguage.Unknown);
        return format.Contains("{0}", StringComparison.Ordinal) ? format : "HIGH: {0}";
    }

    private void DebugTextMessage()
    {
        if (GameInput.KeyPressed(Key.T))
        {
            TextManager().createText(Transform.Position, "+3", PickupTextColor, false);
        }

        if (GameInput.KeyPressed(Key.C))
        {
            TextManager().createText(Transform.Position, "-3", Color.Red, true);
        }
    }

    private void OnScoreUpdated_EventHandle(object aSender)
    {
        if (scoreInGameText is not null && GameState.Instance is { } state)
        {
            scoreInGameText.Text = state.TotalGameScore.ToString(CultureInfo.InvariantCulture);
        }
    }
}
