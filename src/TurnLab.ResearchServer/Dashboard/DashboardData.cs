using System.Globalization;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// The records of one dashboard view and what the page shows of them, grouped by experiment (and,
/// when asked, by the table version each record's game played): the values to plot and tabulate,
/// computed here, apart from how they are drawn.
/// </summary>
internal sealed class DashboardData
{
    private static readonly ScottPlot.IPalette Palette = new ScottPlot.Palettes.Category10();

    private readonly Dictionary<string, ScottPlot.Color> colours;
    private readonly Dictionary<string, int> versionOrder;
    private readonly PreciseDistances precise;

    private DashboardData(List<StoredSession> sessions, IReadOnlyList<string> allExperiments, IReadOnlyList<string> allVersions, PreciseDistances precise, ExperimentParameterHistory history, SessionFilter filter, bool splitByVersion)
    {
        this.precise = precise;
        AllExperiments = allExperiments;
        AllVersions = allVersions;
        SplitByVersion = splitByVersion;
        // Colours follow the list of every experiment in the store (bot runs too), so one keeps its
        // colour whatever the filter; a table version keeps its marker the same way.
        colours = allExperiments.Select((name, i) => (name, Palette.GetColor(i))).ToDictionary(p => p.name, p => p.Item2, StringComparer.Ordinal);
        versionOrder = allVersions.Select((hash, i) => (hash, i)).ToDictionary(p => p.hash, p => p.i, StringComparer.Ordinal);
        var withVersions = sessions.Select(s => (Session: s, Version: history.For(s, precise.TraceOf(s.Record))?.TableHash ?? ""))
            .Where(s => filter.MatchesVersion(s.Version)).ToList();
        Sessions = withVersions.Select(s => s.Session).ToList();
        Groups = withVersions
            .GroupBy(s => (s.Session.Record.Strategy ?? "", splitByVersion ? s.Version : null))
            .OrderBy(group => group.Key.Item1, StringComparer.Ordinal)
            .ThenBy(group => group.Key.Item2 is { } hash ? versionOrder.GetValueOrDefault(hash, int.MaxValue) : 0)
            .Select(group => new DashboardGroup(group.Key.Item1, group.Key.Item2, [.. group.Select(s => s.Session)]))
            .ToList();
        Summary = Groups.Select(group => SummaryRow.Of(group, precise)).ToList();
        Versions = withVersions.GroupBy(s => s.Version, StringComparer.Ordinal)
            .OrderBy(group => versionOrder.GetValueOrDefault(group.Key, int.MaxValue))
            .Select(group => (group.Key, group.Count()))
            .ToList();
        // The installation with the latest game first: the one a researcher watching a study wants.
        Installations = Sessions
            .GroupBy(s => s.Record.UserID ?? "", StringComparer.Ordinal)
            .OrderByDescending(group => group.Max(s => s.Id))
            .Select(group => new Installation(group.Key, group.Count()))
            .ToList();
    }

    /// <summary>The research consent the installation's latest trace that states one carries; null for none.</summary>
    public ConsentOfTrace? ConsentOf(string userId) =>
        Sessions.Where(s => string.Equals(s.Record.UserID, userId, StringComparison.Ordinal))
            .Select(s => precise.TraceOf(s.Record)?.Consent)
            .LastOrDefault(consent => consent is not null);

    /// <summary>The view's records, in arrival order.</summary>
    public IReadOnlyList<StoredSession> Sessions { get; }

    /// <summary>Every experiment name any record carries, for the filter's list and the colours.</summary>
    public IReadOnlyList<string> AllExperiments { get; }

    /// <summary>Every table version served, oldest first, for the filter's list and the markers.</summary>
    public IReadOnlyList<string> AllVersions { get; }

    /// <summary>Whether each experiment's records are split by the table version their game played.</summary>
    public bool SplitByVersion { get; }

    /// <summary>The view's records by experiment, or by experiment and table version.</summary>
    public IReadOnlyList<DashboardGroup> Groups { get; }

    public IReadOnlyList<SummaryRow> Summary { get; }

    /// <summary>The table versions the view's records carry (empty text: none known), oldest first, with their records.</summary>
    public IReadOnlyList<(string Hash, int Records)> Versions { get; }

    public IReadOnlyList<Installation> Installations { get; }

    public static async Task<DashboardData> LoadAsync(
        ISessionStore store, SessionFilter filter, PreciseDistances precise, ExperimentParameterHistory history, IReadOnlyList<string> versions, bool splitByVersion, CancellationToken cancellationToken)
    {
        var sessions = new List<StoredSession>();
        var experiments = new SortedSet<string>(StringComparer.Ordinal);
        await foreach (var session in store.ReadAllAsync(cancellationToken).ConfigureAwait(false))
        {
            experiments.Add(session.Record.Strategy ?? "");
            if (filter.Matches(session))
                sessions.Add(session);
        }
        return new DashboardData(sessions, [.. experiments], versions, precise, history, filter, splitByVersion);
    }

    /// <summary>The precise distances of the record's trace; null without one.</summary>
    public double[]? PreciseOf(StoredSession session) => precise.For(session.Record);

    public ScottPlot.Color ColourOf(string experiment) =>
        colours.TryGetValue(experiment, out var colour) ? colour : Palette.GetColor(colours.Count);

    public string CssColourOf(string experiment) => ColourOf(experiment).ToHex();

    /// <summary>The marker of a group: a dot when not split, else one by its table version's place among all versions.</summary>
    public int MarkerOf(DashboardGroup group) =>
        group.TableHash is { Length: > 0 } hash ? 1 + versionOrder.GetValueOrDefault(hash, versionOrder.Count) : 0;

    /// <summary>A table version's short name: the first 8 digits of its hash, or "no table" for records whose version is not known.</summary>
    public static string VersionName(string? hash) => string.IsNullOrEmpty(hash) ? "no table" : "table " + hash[..Math.Min(8, hash.Length)];
}

/// <summary>The records of one experiment, or of one experiment played under one table version (<see cref="TableHash"/>; null: not split).</summary>
internal sealed record DashboardGroup(string Experiment, string? TableHash, List<StoredSession> Sessions)
{
    public string Name => (Experiment.Length == 0 ? "(no experiment)" : Experiment) + (TableHash is null ? "" : " · " + DashboardData.VersionName(TableHash));

    /// <summary>The key of the group's row in the summary (its experiment, with the version when split).</summary>
    public string Key => TableHash is null ? Experiment : Experiment + "@" + TableHash;
}

/// <summary>
/// One line of the summary table. The precise distances are means over every turn of the records
/// that have a trace (NaN for none); the per-frame ones over every turn of the records themselves.
/// </summary>
internal sealed record SummaryRow(DashboardGroup Group, int Records, int Installations, long Games, double MeanScore, double MeanPreciseDistance, int Traces, double MeanDistance)
{
    public static SummaryRow Of(DashboardGroup group, PreciseDistances precise)
    {
        var sessions = group.Sessions;
        var traces = sessions.Select(s => precise.TraceOf(s.Record)).ToList();
        var preciseDistances = traces.Where(t => t is not null).Select(t => t!.PreciseDistancesOnTurnArray).ToList();
        return new(
            group,
            sessions.Count,
            sessions.Select(s => s.Record.UserID ?? "").Distinct(StringComparer.Ordinal).Count(),
            // Each launch of an installation counts its games; its highest number is how many ended
            // in it, also those whose records are still on their way. The game's id numbers them
            // across returns to the menu; a record without one has only its game session's count.
            sessions.Zip(traces).GroupBy(p => (p.First.Record.UserID, p.First.Record.SessionNumber))
                .Sum(launch => (long)launch.Max(p => GameNumber(p.Second?.GameId) ?? p.First.Record.GameoverCount)),
            sessions.Count == 0 ? 0 : sessions.Average(s => s.Record.TotalGameScore),
            Mean(preciseDistances.SelectMany(d => d)),
            preciseDistances.Count,
            Mean(sessions.SelectMany(s => s.Record.DistancesOnTurnArray)));
    }

    /// <summary>The game's number in its launch: the last part of "USER/SESSION/GAME"; null when there is none.</summary>
    internal static int? GameNumber(string? gameId) =>
        gameId?.LastIndexOf('/') is int slash and >= 0 && int.TryParse(gameId.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? number
            : null;

    // A running mean, each step's parts no larger than the values: a sum of values near the largest double would overflow.
    private static double Mean(IEnumerable<double> values)
    {
        var (mean, count) = (0d, 0L);
        foreach (var value in values)
        {
            count++;
            mean = mean - (mean / count) + (value / count);
        }

        return count == 0 ? double.NaN : mean;
    }
}

/// <summary>An installation and how many of its records the view holds.</summary>
internal sealed record Installation(string UserId, int Records);
