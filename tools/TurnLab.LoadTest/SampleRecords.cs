using System.Globalization;
using System.Text;

namespace TurnLab.LoadTest;

/// <summary>Distinct session records shaped like a real game's: about a hundred turns each.</summary>
internal static class SampleRecords
{
    private const int Turns = 100;

    public static string[] Build(int count, string runId)
    {
        var random = new Random(20_251_223);
        var records = new string[count];
        for (var i = 0; i < count; i++)
            records[i] = Build(random, runId, i);
        return records;
    }

    /// <summary>One record with the user id <paramref name="userId"/>.</summary>
    public static (string UserId, string Json) BuildOne(Random random, string userId, int index) => (userId, Build(random, userId, index, exactId: true));

    private static string Build(Random random, string runId, int index, bool exactId = false)
    {
        var json = new StringBuilder(4096);
        var invariant = CultureInfo.InvariantCulture;
        var userId = exactId ? runId : $"{runId}-{index}";
        json.Append(invariant, $"{{\"UserID\":\"{userId}\",\"ApplicationVersion\":\"1.0.0\",\"SessionNumber\":{index % 50 + 1},");
        json.Append(invariant, $"\"Strategy\":\"Baseline\",\"StartSessionDate\":\"03/15/2025 14:05:09\",\"EndSessionDate\":\"03/15/2025 14:07:31\",");
        json.Append(invariant, $"\"GameoverCount\":{index % 7 + 1},\"TotalGameScore\":{random.Next(0, 500)},\"TurningPoints\":{Turns},");
        json.Append("\"PassedTimePeriodsArray\":[");
        AppendNumbers(json, random, Turns + 1, scale: 2.0);
        json.Append("],\"DistancesOnTurnArray\":[");
        AppendNumbers(json, random, Turns, scale: 0.6);
        json.Append("]}");
        return json.ToString();
    }

    private static void AppendNumbers(StringBuilder json, Random random, int count, double scale)
    {
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
                json.Append(',');
            json.Append(((float)(random.NextDouble() * scale)).ToString("R", CultureInfo.InvariantCulture));
        }
    }
}
