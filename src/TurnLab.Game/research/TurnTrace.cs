using TurnLab.Research.Contract;

namespace TurnLab.Game.Research;

/// <summary>
/// The per-tap trace of one game, posted beside its session record and linked to it by
/// <see cref="UserID"/>, <see cref="StartSessionDate"/> and <see cref="GameoverCount"/> (the
/// record's own values), and told apart from a game of another launch that shares them (counts
/// restart in every launch, dates are to the second) by <see cref="SessionNumber"/>. Besides the
/// taps it holds what rebuilds the game exactly: the experiment, every turn time laid, the tiles
/// that carried a gem, the physics phase at the start and the length of every frame.
/// </summary>
[Serializable]
public record struct TurnTrace
{
    public string UserID;
    public string StartSessionDate;
    public int GameoverCount;
    public int SessionNumber;

    /// <summary>The experiment in force for the game.</summary>
    public ExperimentParametersContainer Experiment;

    /// <summary>The SHA-256 of the experiment table <see cref="Experiment"/> was drawn from; empty when the game does not know it.</summary>
    public string ExperimentTableHash;

    /// <summary>The game's own id: installation, launch (session number) and the game's number in the launch, "USER/SESSION/GAME".</summary>
    public string GameId;

    /// <summary>Whether the player had passed the tutorial when the game started (else its pages showed).</summary>
    public bool TutorialPassed;

    /// <summary>The character's base speed, units per second.</summary>
    public float SpeedValue;

    /// <summary>Per tile, the last precise distance turned against it, in the order of the record's own distances.</summary>
    public float[] PreciseDistancesOnTurnArray;

    /// <summary>The tile (its number) each precise distance belongs to, index for index.</summary>
    public int[] PreciseDistanceTiles;

    /// <summary>The turn (its index in <see cref="Taps"/>) each precise distance was measured at, index for index.</summary>
    public int[] PreciseDistanceTurns;

    /// <summary>The tile (its number) each of the session record's distances belongs to, index for index with its DistancesOnTurnArray.</summary>
    public int[] RecordDistanceTiles;

    /// <summary>The turn (its index in <see cref="Taps"/>) each of the record's distances was measured at; -1 where no tap of the trace matches.</summary>
    public int[] RecordDistanceTurns;

    public TapTrace[] Taps;

    /// <summary>Every turn time laid in the game, in path order.</summary>
    public double[] TurnTimes;

    /// <summary>Tiles (by number) that carried a gem when the character reached them.</summary>
    public int[] GemTiles;

    /// <summary>Game time gathered toward the next physics step when the frame after the game's start began.</summary>
    public double PhysicsPhase;

    /// <summary>The unscaled length of every frame from the one after the game's start to the game over; empty when the game was too long to keep them.</summary>
    public float[] FrameSeconds;

    /// <summary>The installation's research-consent answer when the game was recorded.</summary>
    public ConsentStamp Consent;
}
