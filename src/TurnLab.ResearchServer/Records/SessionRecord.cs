namespace TurnLab.ResearchServer.Records;

/// <summary>
/// One checked session record as the game posts it: the wire fields, any extra keys a newer
/// client sent, and the posted JSON text exactly as it arrived.
/// </summary>
public sealed class SessionRecord
{
    public string? UserID { get; init; }
    public string? ApplicationVersion { get; init; }
    public int SessionNumber { get; init; }
    public string? Strategy { get; init; }
    public string? StartSessionDate { get; init; }
    public string? EndSessionDate { get; init; }
    public int GameoverCount { get; init; }
    public int TotalGameScore { get; init; }
    public int TurningPoints { get; init; }
    public IReadOnlyList<double> PassedTimePeriodsArray { get; init; } = [];
    public IReadOnlyList<double> DistancesOnTurnArray { get; init; } = [];

    /// <summary>Keys outside the wire form, as a compact JSON object; null when there were none.</summary>
    public string? ExtraFieldsJson { get; init; }

    /// <summary>The posted JSON text, kept verbatim so a researcher can audit what arrived.</summary>
    public string RawJson { get; init; } = "";
}
