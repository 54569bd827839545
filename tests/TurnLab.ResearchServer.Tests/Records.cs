/*
 * Builds the JSON records the tests post: Valid gives a complete one, and With and Without change
 * it in chained calls.
 */
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>Session records in the game's wire form.</summary>
internal static class Records
{
    /// <summary>
    /// Returns a new object on each call, so a test can change its record without touching
    /// another's.
    /// </summary>
    public static JsonObject Valid(string userId = "5b2f0c1e-0000-4000-8000-000000000001") => new()
    {
        ["UserID"] = userId,
        ["ApplicationVersion"] = "1.0.3",
        ["SessionNumber"] = 4,
        ["Strategy"] = "FastSmall",
        ["StartSessionDate"] = "03/15/2025 14:05:09",
        ["EndSessionDate"] = "03/15/2025 14:06:41",
        ["GameoverCount"] = 2,
        ["TotalGameScore"] = 37,
        ["TurningPoints"] = 12,
        ["PassedTimePeriodsArray"] = new JsonArray(1.25, 0.5, 0.75, 2),
        ["DistancesOnTurnArray"] = new JsonArray(0.1, 0.35, -0.05),
    };

    /// <summary>
    /// Changes the given record itself and returns it; an existing key is replaced.
    /// </summary>
    public static JsonObject With(this JsonObject record, string key, JsonNode? value)
    {
        record[key] = value;
        return record;
    }

    public static JsonObject Without(this JsonObject record, string key)
    {
        record.Remove(key);
        return record;
    }
}
