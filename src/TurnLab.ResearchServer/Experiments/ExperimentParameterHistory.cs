using System.Globalization;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Experiments;

/// <summary>
/// Finds the parameters a record's player was given: those its game's trace says it played, or,
/// for a record whose game said nothing (an older client, a foreign game), those of the latest
/// table version served before the record's start that holds its experiment name, marked as inferred.
/// </summary>
internal sealed class ExperimentParameterHistory
{
    private readonly List<(DateTimeOffset Served, string Hash, IReadOnlyDictionary<string, ExperimentParametersContainer> Experiments)> versions;

    public ExperimentParameterHistory(IEnumerable<ExperimentTableVersion> served)
    {
        versions = served
            .Where(version => version.FirstServedAt is not null)
            .OrderBy(version => version.FirstServedAt)
            .Select(version => (version.FirstServedAt!.Value, version.Hash, ExperimentTableCheck.Read(version.Text, out _)))
            .ToList();
    }

    public static ExperimentParameterHistory Empty { get; } = new([]);

    /// <summary>Each experiment name the served versions hold, with those versions' first servings and hashes, oldest first.</summary>
    public IEnumerable<(string Experiment, IReadOnlyList<(DateTimeOffset Served, string Hash)> Versions)> ServedByExperiment() =>
        versions.SelectMany(version => version.Experiments.Keys.Select(name => (name, version.Served, version.Hash)))
            .GroupBy(v => v.name, StringComparer.Ordinal)
            .Select(group => (group.Key, (IReadOnlyList<(DateTimeOffset, string)>)[.. group.Select(v => (v.Served, v.Hash))]));

    public static async Task<ExperimentParameterHistory> LoadAsync(IExperimentTableStore tables, CancellationToken cancellationToken) =>
        new(await tables.ReadServedAsync(cancellationToken).ConfigureAwait(false));

    /// <summary>
    /// The record's experiment: as its game's trace says (with the table hash the game knew, "" when
    /// it did not), else inferred from the served tables; null when neither names it.
    /// </summary>
    public ExperimentAssignment? For(StoredSession session, TraceRecord? trace) =>
        trace?.Experiment is { } played
            ? new ExperimentAssignment(played, trace.ExperimentTableHash ?? "", ExperimentSource.Game)
            : Find(session.Record.Strategy, StartOf(session));

    /// <summary>The parameters and the table's hash, or null when no table served by the start's second names the experiment.</summary>
    public ExperimentAssignment? Find(string? experiment, DateTimeOffset start)
    {
        if (string.IsNullOrEmpty(experiment))
            return null;
        // A start is written to the whole second and a first serving is not: when no table was
        // served by the start's whole second, one served within that second came before the game.
        return Latest(experiment, served => served <= start) ?? Latest(experiment, served => served < start.AddSeconds(1));
    }

    private ExperimentAssignment? Latest(string experiment, Func<DateTimeOffset, bool> servedInTime)
    {
        for (var i = versions.Count - 1; i >= 0; i--)
        {
            var version = versions[i];
            if (servedInTime(version.Served) && version.Experiments.TryGetValue(experiment, out var parameters))
                return new ExperimentAssignment(parameters, version.Hash, ExperimentSource.Inferred);
        }
        return null;
    }

    /// <summary>
    /// When a record's game started: its StartSessionDate (the game writes UTC in its own form),
    /// or the time it was received when that cannot be read.
    /// </summary>
    public static DateTimeOffset StartOf(StoredSession session) =>
        DateTime.TryParseExact(session.Record.StartSessionDate, WireForm.DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start)
            ? new DateTimeOffset(start, TimeSpan.Zero)
            : session.ReceivedAt;
}

/// <summary>An experiment's parameters, the hash of the table they come from, and who says so.</summary>
internal sealed record ExperimentAssignment(ExperimentParametersContainer Parameters, string TableHash, ExperimentSource Source)
{
    /// <summary>The export's word for <see cref="Source"/>: "game" (its trace said) or "inferred" (the service guessed by time).</summary>
    public string SourceText => Source == ExperimentSource.Game ? "game" : "inferred";
}

/// <summary>Where a record's experiment parameters come from.</summary>
internal enum ExperimentSource
{
    /// <summary>The game's trace says what it played.</summary>
    Game,

    /// <summary>The game said nothing: the latest table served by the game's start that names its experiment.</summary>
    Inferred,
}
