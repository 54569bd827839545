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
}
