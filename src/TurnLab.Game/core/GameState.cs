using TurnLab.Research.Contract;

namespace TurnLab.Game.Core;

/// <summary>
/// The bookkeeping of one play session: counts turns, passed tiles, collectibles and game overs,
/// derives the score, stamps the start and end of each game, restarts games and announces
/// restarts, score changes and game overs.
/// </summary>
public sealed class GameState : Singleton<GameState>
{
    [Serialized]
    internal bool inProccess;

    [Serialized]
    internal int pointsPerTurn = 1;

    [Serialized]
    internal int pointsPerCollectible = 5;

    [Serialized]
    internal Transform? playerStartPosition;

    [Serialized]
    internal int totalGameoverCount;

    [Serialized]
    internal int totalTurningsCount;

    [Serialized]
    internal int totalCollectibles;

    [Serialized]
    internal int totalSegmentsPassed;

    internal Transform? playerTransform;

    /// <summary>A new game has started.</summary>
    public static event GameStateEventHandler? RestartGameProccessEvent;

    /// <summary>The current game has ended.</summary>
    public static event GameStateEventHandler? GameOverEvent;

    /// <summary>A score counter may have changed.</summary>
    public static event GameStateEventHandler? ScoreUpdatedEvent;

    /// <summary>When the current or last game started (UTC).</summary>
    public DateTime StartSessionDate { get; private set; }

    /// <summary>When the last game ended (UTC); the zero date-time while a game runs.</summary>
    public DateTime EndSessionDate { get; private set; }

    /// <summary>Copy of the experiment in force for the current (or just finished) game.</summary>
    public ExperimentParametersContainer ExperimentInProccess { get; private set; }

    public bool IsGameCyrcleInProcess => inProccess;

    public int TotalGameScore => (totalTurningsCount * pointsPerTurn) + (totalCollectibles * pointsPerCollectible);

    public int TurningPoints => totalTurningsCount * pointsPerTurn;

    public int CollectiblesGameScore => totalCollectibles * pointsPerCollectible;

    public int TotalCollectibles
    {
        get => totalCollectibles;
        private set => totalCollectibles = value;
    }

    public int StarsCollected
    {
        get => totalCollectibles;
        private set => totalCollectibles = value;
    }

    public int SegmentsPassed
    {
        get => totalSegmentsPassed;
        private set => totalSegmentsPassed = value;
    }

    public int TotalGameoverCount => totalGameoverCount;

    public Transform? PlayerStartPosition => playerStartPosition;

    /// <summary>Starts a new game unless one is in progress.</summary>
    public void RestartGameprocess()
    {
        if (inProccess)
        {
            return;
        }

        RespawnPlayer();
        Init();
        Clear();

        // The score shown must start the new game at 0, not keep the last game's total until the first turn.
        ScoreUpdatedEvent?.Invoke(this);

        StartSessionDate = DateTime.UtcNow;
        inProccess = true;
        RestartGameProccessEvent?.Invoke(this);
    }

    /// <summary>Puts the character on the start marker and resets its controller.</summary>
    public void RespawnPlayer()
    {
        var player = GameInstance.Instance?.Player;
        if (playerTransform is null && player is not null)
        {
            playerTransform = player.Transform;
        }

        var start = playerStartPosition ?? throw new InvalidOperationException("The game session needs its player start marker.");
        var character = playerTransform ?? throw new InvalidOperationException("The game session found no character to put on the start marker.");
        character.Position = start.Position;
        character.Rotation = start.Rotation;

        if (EngineObject.IsAlive(player))
        {
            player.Init();
        }
    }

    /// <summary>Applies the experiment in force to the path and the character, then announces a score update.</summary>
    public void Init()
    {
        var profile = PlayerProfile.Instance;
        ExperimentInProccess = profile is null ? default : profile.UserProperties.ActiveExperiment;

        var registry = GameInstance.Instance;
        var pathBuilder = registry?.PlexonTileManager ?? throw new InvalidOperationException("The game scene has no path builder.");
        pathBuilder.Init(ExperimentInProccess);

        var experiment = ExperimentInProccess;
        if (!experiment.IsEmpty && registry.Player is { } player)
        {
            player.SetSpeedMultiplier(experiment.BoxSpeed);
            player.SetSize(experiment.BoxSize);
        }

        ScoreUpdatedEvent?.Invoke(this);
    }

    /// <summary>
    /// The game in force was laid with no experiment, and no experiment is what the profile has now
    /// stored, under its name ("NoExperiment" after a failed download): the game keeps that name
    /// for its record. Nothing else changes, as no experiment leaves the path's defaults in force.
    /// </summary>
    internal void NameTheAbsentExperiment(ExperimentParametersContainer none)
    {
        if (ExperimentInProccess.IsEmpty && none.IsEmpty)
        {
            ExperimentInProccess = none;
        }
    }

    /// <summary>Clears the per-game counters and time stamps and marks no game in progress; raises nothing.</summary>
    public void Clear()
    {
        inProccess = false;
        totalTurningsCount = 0;
        totalCollectibles = 0;
        totalSegmentsPassed = 0;
        StartSessionDate = default;
        EndSessionDate = default;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate)
        {
            return;
        }

        totalGameoverCount = 0;
    }

    protected override void OnActivate()
    {
        if (IsDuplicate)
        {
            return;
        }

        TileCollider.SegmentPassedEvent += LevelSegment_PassedEventHandle;
        PlayerController.DiedEvent += PlayerIsDead_EventHandle;
        PlayerController.TurnEvent += PlayerController_TurnEvent;
        CollectibleBase.MissedEvent += CollectibleMissed_EventHandle;
        CollectibleBase.PickedUpEvent += CollectiblePickedUp_EventHandle;
    }

    protected override void OnDeactivate()
    {
        TileCollider.SegmentPassedEvent -= LevelSegment_PassedEventHandle;
        PlayerController.DiedEvent -= PlayerIsDead_EventHandle;
        PlayerController.TurnEvent -= PlayerController_TurnEvent;
        CollectibleBase.MissedEvent -= CollectibleMissed_EventHandle;
        CollectibleBase.PickedUpEvent -= CollectiblePickedUp_EventHandle;
    }

    protected override void OnFirstFrame()
    {
        if (!IsDuplicate)
        {
            RestartGameprocess();
        }
    }

    private void LevelSegment_PassedEventHandle(object aSender)
    {
        totalSegmentsPassed += 1;
        ScoreUpdatedEvent?.Invoke(this);
    }

    private void PlayerIsDead_EventHandle(object aSender)
    {
        if (aSender is not PlayerController)
        {
            return;
        }

        inProccess = false;
        totalGameoverCount += 1;
        EndSessionDate = DateTime.UtcNow;
        GameOverEvent?.Invoke(this);
    }

    private void PlayerController_TurnEvent(object aSender)
    {
        totalTurningsCount += 1;
        ScoreUpdatedEvent?.Invoke(this);
    }

    private void CollectibleMissed_EventHandle(object sender)
    {
        if (inProccess)
        {
            ScoreUpdatedEvent?.Invoke(this);
        }
    }

    private void CollectiblePickedUp_EventHandle(object sender)
    {
        if (inProccess)
        {
            totalCollectibles += 1;
            ScoreUpdatedEvent?.Invoke(this);
        }
    }
}
