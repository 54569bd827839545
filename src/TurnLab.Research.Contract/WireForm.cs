namespace TurnLab.Research.Contract;

/// <summary>
/// The session record as it travels: the keys of <see cref="AnalyticsContainer"/> in the game's
/// order, and the form of its dates.
/// </summary>
public static class WireForm
{
    /// <summary>Form of the dates in a record: month/day/year and a 24-hour UTC time, no zone.</summary>
    public const string DateFormat = "MM/dd/yyyy HH:mm:ss";

    /// <summary>
    /// The header of a research data service's answer to a stored record that names where it
    /// takes traces (a path on its own host); a peer without it is never sent a trace.
    /// </summary>
    public const string TracesHeader = "TurnLab-Traces";

    /// <summary>The record's keys, as the game writes them, in its order.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        "UserID", "ApplicationVersion", "SessionNumber", "Strategy", "StartSessionDate", "EndSessionDate",
        "GameoverCount", "TotalGameScore", "TurningPoints", "PassedTimePeriodsArray", "DistancesOnTurnArray",
    ];

    public static bool IsWireKey(string key) => Keys.Contains(key, StringComparer.Ordinal);
}
