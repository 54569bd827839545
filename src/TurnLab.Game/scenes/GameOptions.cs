namespace TurnLab.Game.Scenes;

/// <summary>How the game is put together for a run: whether the autoplay bot plays, how well, and its seed.</summary>
public sealed record GameOptions
{
    /// <summary>The autoplay bot taps for the player and restarts after every game over.</summary>
    public bool Autoplay { get; init; }

    /// <summary>How sloppy the bot is: 0 plays perfectly; about 0.3 dies every few dozen turns; 1 rarely gets far.</summary>
    public float AutoplaySloppiness { get; init; } = 0.3f;

    /// <summary>Whether the kit shows interstitials; a study run in a lab switches them off.</summary>
    public bool AdsEnabled { get; init; } = true;

    /// <summary>A recorded game to play again in place of the player (and of the bot).</summary>
    public TurnLab.Game.Research.TurnTrace? Replay { get; init; }

    /// <summary>Seed of the bot's own random draws; none draws from the clock.</summary>
    public int? Seed { get; init; }
}
