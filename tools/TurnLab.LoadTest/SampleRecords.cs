using System.Globalization;
using System.Text;

namespace TurnLab.LoadTest;

/// <summary>Distinct session records shaped like a real game's: about a hundred turns each.</summary>
internal static class SampleRecords
{
    private const int Turns = 100;

    /// <summary>One record with the user id <paramref name="userId"/>.</summary>
    public static (string UserId, string Json) BuildOne(Random random, string userId, int index) => (userId, Build(random, userId, index));

    private static string Build(Random random, string userId, int index)
    {
        var json = new StringBuilder(4096);
        var invariant = CultureInfo.InvariantCulture;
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

    /// <summary>
    /// Records numbered from 0 without end, each distinct by its user id ("RUN-N"). Their numbers
    /// come from a few hundred records built beforehand, so making one costs a copy of its text,
    /// not the formatting of its two hundred numbers: the load generator stays light beside the
    /// service it measures, and a timed phase can run as long as it is asked to.
    /// </summary>
    public sealed class Source
    {
        private const int Variants = 256;
        private const string Marker = "\u0001";

        private readonly string runId;
        private readonly (string Head, string Tail)[] variants = new (string, string)[Variants];

        public Source(string runId)
        {
            this.runId = runId;
            var random = new Random(20_251_223);
            for (var i = 0; i < Variants; i++)
            {
                var json = Build(random, Marker, i);
                var at = json.IndexOf(Marker, StringComparison.Ordinal);
                variants[i] = (json[..at], json[(at + Marker.Length)..]);
            }
        }

        public string this[int index]
        {
            get
            {
                var (head, tail) = variants[index % Variants];
                return string.Concat(head, runId, "-", index.ToString(CultureInfo.InvariantCulture), tail);
            }
        }
    }
}
