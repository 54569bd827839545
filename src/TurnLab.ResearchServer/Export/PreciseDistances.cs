using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// What the traces say of their games (precise distances, experiment played, table hash, game id),
/// found by a record's user, game start, game-over count and session number (else by a trace kept
/// without a session number); null where a record has no trace.
/// </summary>
internal sealed class PreciseDistances(Dictionary<(string, string, int, int), TraceRecord> byGame)
{
    /// <summary>The trace of the record's game, without its posted text; null for none.</summary>
    public TraceRecord? TraceOf(SessionRecord record)
    {
        var (user, start) = (record.UserID ?? "", record.StartSessionDate ?? "");
        return byGame.TryGetValue((user, start, record.GameoverCount, record.SessionNumber), out var trace)
            || byGame.TryGetValue((user, start, record.GameoverCount, TraceRecord.UnknownSession), out trace)
            ? trace
            : null;
    }

    public double[]? For(SessionRecord record) => TraceOf(record)?.PreciseDistancesOnTurnArray;
}
