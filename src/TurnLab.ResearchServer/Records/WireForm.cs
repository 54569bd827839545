namespace TurnLab.ResearchServer.Records;

/// <summary>The keys of a session record as the game writes them, in the game's order.</summary>
internal static class WireForm
{
    public static readonly string[] Keys =
    [
        "UserID", "ApplicationVersion", "SessionNumber", "Strategy", "StartSessionDate", "EndSessionDate",
        "GameoverCount", "TotalGameScore", "TurningPoints", "PassedTimePeriodsArray", "DistancesOnTurnArray",
    ];

    public static bool IsWireKey(string key) => Array.IndexOf(Keys, key) >= 0;
}
