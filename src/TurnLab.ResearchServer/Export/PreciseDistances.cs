using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Export;

/// <summary>The precise distances of the traces, found by a record's user, game start and game-over count; null where a record has no trace.</summary>
internal sealed class PreciseDistances(Dictionary<(string, string, int), double[]> byGame)
{
    public double[]? For(SessionRecord record) =>
        byGame.TryGetValue((record.UserID ?? "", record.StartSessionDate ?? "", record.GameoverCount), out var distances) ? distances : null;
}
