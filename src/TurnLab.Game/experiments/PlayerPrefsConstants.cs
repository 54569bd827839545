namespace TurnLab.Game.Experiments;

/// <summary>Keys of the persisted records in the key-value store.</summary>
public static class PlayerPrefsConstants
{
    public const string UserPropertiesField = "UserProperty";
    public const string LevelProgressField = "LevelProgress";
    public const string GameSettings = "GameSettings";
    public const string PlexoAnalyticsPendingData = "PendingData";

    /// <summary>The per-tap traces not yet delivered, beside the pending records.</summary>
    public const string PendingTraces = "PendingTraces";

    /// <summary>The participant's answer to the study's research consent.</summary>
    public const string ResearchConsent = "ResearchConsent";

    /// <summary>A withdrawal the research service has not confirmed yet.</summary>
    public const string PendingWithdrawal = "PendingWithdrawal";

    /// <summary>The hash of the experiment table the stored experiment was drawn from; kept beside the user record, whose stored form stays as it is.</summary>
    public const string ExperimentTableHash = "ExperimentTableHash";

    /// <summary>Whether the research data service takes traces, as its last answer to a record said: its address, a tab, and the traces' address (empty: it takes none).</summary>
    public const string LearnedTracesAddress = "LearnedTracesAddress";
}
