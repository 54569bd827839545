using System.Globalization;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Experiments;

/// <summary>
/// Finds the parameters a record's player was given: from the latest table version served before
/// the record's start that holds the record's experiment name.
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

    public static async Task<ExperimentParameterHistory> LoadAsync(IExperimentTableStore tables, CancellationToken cancellationToken) =>
        new(await tables.ReadServedAsync(cancellationToken).ConfigureAwait(false));

    /// <summary>The parameters and the table's hash, or null when no served table before the start names the experiment.</summary>
    public ExperimentAssignment? Find(string? experiment, DateTimeOffset start)
    {
        if (string.IsNullOrEmpty(experiment))
            return null;
        for (var i = versions.Count - 1; i >= 0; i--)
        {
            var version = versions[i];
            if (version.Served <= start && version.Experiments.TryGetValue(experiment, out var parameters))
                return new ExperimentAssignment(parameters, version.Hash);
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

/// <summary>An experiment's parameters and the hash of the table they come from.</summary>
internal sealed record ExperimentAssignment(ExperimentParametersContainer Parameters, string TableHash);
