using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// The precise distances of the traces, found by a record's user, game start, game-over count and
/// session number (else by a trace kept without a session number); null where a record has no trace.
/// </summary>
internal sealed class PreciseDistances(Dictionary<(string, string, int, int), double[]> byGame)
{
    public double[]? For(SessionRecord record)
    {
        var (user, start) = (record.UserID ?? "", record.StartSessionDate ?? "");
        return byGame.TryGetValue((user, start, record.GameoverCount, record.SessionNumber), out var distances)
            || byGame.TryGetValue((user, start, record.GameoverCount, TraceRecord.UnknownSession), out distances)
            ? distances
            : null;
    }
}
