using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>The records of one dashboard view, grouped as its tables and plots need them.</summary>
internal sealed class DashboardData
{
    private static readonly ScottPlot.IPalette Palette = new ScottPlot.Palettes.Category10();

    private readonly Dictionary<string, ScottPlot.Color> colours;

    private DashboardData(List<StoredSession> sessions, IReadOnlyList<string> allExperiments, PreciseDistances precise)
    {
        Sessions = sessions;
        AllExperiments = allExperiments;
        // Colours follow the list of every experiment, so one keeps its colour whatever the filter.
        colours = allExperiments.Select((name, i) => (name, Palette.GetColor(i))).ToDictionary(p => p.name, p => p.Item2, StringComparer.Ordinal);
        ByExperiment = sessions
            .GroupBy(s => s.Record.Strategy ?? "", StringComparer.Ordinal)
            .OrderBy(group => group.Key, StringComparer.Ordinal)
            .Select(group => (group.Key, group.ToList()))
            .ToList();
        Summary = ByExperiment.Select(pair => SummaryRow.Of(pair.Key, pair.Item2, precise)).ToList();
        // The installation with the latest game first: the one a researcher watching a study wants.
        Installations = sessions
            .GroupBy(s => s.Record.UserID ?? "", StringComparer.Ordinal)
            .OrderByDescending(group => group.Max(s => s.Id))
            .Select(group => new Installation(group.Key, group.Count()))
            .ToList();
    }

    /// <summary>The view's records, in arrival order.</summary>
    public IReadOnlyList<StoredSession> Sessions { get; }

    /// <summary>Every experiment name any record (bot runs aside) carries, for the filter's list.</summary>
    public IReadOnlyList<string> AllExperiments { get; }

    public IReadOnlyList<(string Key, List<StoredSession> Value)> ByExperiment { get; }

    public IReadOnlyList<SummaryRow> Summary { get; }

    public IReadOnlyList<Installation> Installations { get; }

    public static async Task<DashboardData> LoadAsync(ISessionStore store, SessionFilter filter, PreciseDistances precise, CancellationToken cancellationToken)
    {
        var sessions = new List<StoredSession>();
        var experiments = new SortedSet<string>(StringComparer.Ordinal);
        await foreach (var session in store.ReadAllAsync(cancellationToken).ConfigureAwait(false))
        {
            if (filter.IncludeBots || !SessionFilter.IsBot(session))
                experiments.Add(session.Record.Strategy ?? "");
            if (filter.Matches(session))
                sessions.Add(session);
        }
        return new DashboardData(sessions, [.. experiments], precise);
    }

    public ScottPlot.Color ColourOf(string experiment) =>
        colours.TryGetValue(experiment, out var colour) ? colour : Palette.GetColor(colours.Count);

    public string CssColourOf(string experiment) => ColourOf(experiment).ToHex();
}

/// <summary>One line of the summary table; the distances are means over every turn, the precise ones over the records that have a trace (NaN for none).</summary>
internal sealed record SummaryRow(string Experiment, int Records, int Installations, int GameOvers, double MeanScore, double MeanDistance, double MeanPreciseDistance, int Traces)
{
    public static SummaryRow Of(string experiment, IReadOnlyList<StoredSession> sessions, PreciseDistances precise)
    {
        var preciseDistances = sessions.Select(s => precise.For(s.Record)).Where(d => d is not null).ToList();
        return new(
            experiment,
            sessions.Count,
            sessions.Select(s => s.Record.UserID ?? "").Distinct(StringComparer.Ordinal).Count(),
            // Each session (an installation's run of the game) reports its running count of game overs;
            // its highest count is how many games ended in it, also those whose records are still on their way.
            sessions.GroupBy(s => (s.Record.UserID, s.Record.SessionNumber)).Sum(group => group.Max(s => s.Record.GameoverCount)),
            sessions.Count == 0 ? 0 : sessions.Average(s => s.Record.TotalGameScore),
            Mean(sessions.SelectMany(s => s.Record.DistancesOnTurnArray)),
            Mean(preciseDistances.SelectMany(d => d!)),
            preciseDistances.Count);
    }

    private static double Mean(IEnumerable<double> values)
    {
        var (sum, count) = (0d, 0);
        foreach (var value in values)
        {
            sum += value;
            count++;
        }

        return count == 0 ? double.NaN : sum / count;
    }
}

/// <summary>An installation and how many of its records the view holds.</summary>
internal sealed record Installation(string UserId, int Records);
