using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// What one dashboard view shows, grouped by experiment (and, when asked, by the table version each
/// record's game played): the counts the database gave (<see cref="DashboardQueries"/>), apart
/// from how they are drawn.
/// </summary>
internal sealed class DashboardData
{
    /// <summary>Most installations the list offers; the latest active come first.</summary>
    public const int MaxInstallationsListed = 500;

    /// <summary>About the most turns the scatter plot draws; more are thinned by game, so the page stays light.</summary>
    public const int MaxScatterPoints = 8000;

    private static readonly ScottPlot.IPalette Palette = new ScottPlot.Palettes.Category10();

    private readonly Dictionary<string, ScottPlot.Color> colours;
    private readonly Dictionary<string, int> versionOrder;
    private readonly Dictionary<(string, string), DashboardGroup> groups = [];

    public DashboardData(IReadOnlyList<string> allExperiments, IReadOnlyList<string> allVersions, bool splitByVersion)
    {
        AllExperiments = allExperiments;
        AllVersions = allVersions;
        SplitByVersion = splitByVersion;
        // Colours follow the list of every experiment in the store (bot runs too), so one keeps its
        // colour whatever the filter; a table version keeps its marker the same way.
        colours = allExperiments.Select((name, i) => (name, Palette.GetColor(i))).ToDictionary(p => p.name, p => p.Item2, StringComparer.Ordinal);
        versionOrder = allVersions.Select((hash, i) => (hash, i)).ToDictionary(p => p.hash, p => p.i, StringComparer.Ordinal);
    }

    /// <summary>Every experiment name any record carries, for the filter's list and the colours.</summary>
    public IReadOnlyList<string> AllExperiments { get; }

    /// <summary>Every table version served, oldest first, for the filter's list and the markers.</summary>
    public IReadOnlyList<string> AllVersions { get; }

    /// <summary>Whether each experiment's records are split by the table version their game played.</summary>
    public bool SplitByVersion { get; }

    /// <summary>The view's records by experiment, or by experiment and table version, in the order the page lists them.</summary>
    public IReadOnlyList<DashboardGroup> Groups { get; private set; } = [];

    /// <summary>How many records the view holds.</summary>
    public long RecordCount => Groups.Sum(group => group.Totals.Records);

    /// <summary>The table versions the view's records carry (empty text: none known), with their records; oldest first once done.</summary>
    public List<(string Hash, long Records)> Versions { get; private set; } = [];

    /// <summary>The view's installations, the one with the latest record first (at most <see cref="MaxInstallationsListed"/>, and the chosen one).</summary>
    public List<Installation> Installations { get; } = [];

    /// <summary>The installation whose games are drawn: the one asked for when the view holds it, else the latest active.</summary>
    public string ChosenInstallation { get; set; } = "";

    /// <summary>The chosen installation's games in the order they started: experiment and score.</summary>
    public List<(string Experiment, long Score)> InstallationGames { get; } = [];

    /// <summary>The research consent the chosen installation's latest trace that states one carries; null for none.</summary>
    public ConsentOfTrace? Consent { get; set; }

    /// <summary>Records over time: the bin the view's starts take and how many the plot places.</summary>
    public TimeBins Times { get; } = new();

    /// <summary>The scatter plot draws the turns of one game in this many.</summary>
    public long ScatterStep { get; set; } = 1;

    /// <summary>The group of an experiment (and version: "" when not split), made on first use.</summary>
    public DashboardGroup Group(string experiment, string version)
    {
        if (!groups.TryGetValue((experiment, version), out var group))
            groups[(experiment, version)] = group = new DashboardGroup(experiment, SplitByVersion ? version : null);
        return group;
    }

    /// <summary>Puts the groups and versions in the page's order: experiments by name, versions in the order they were first served.</summary>
    public DashboardData Done()
    {
        Groups = groups.Values
            .OrderBy(group => group.Experiment, StringComparer.Ordinal)
            .ThenBy(group => group.TableHash is { } hash ? versionOrder.GetValueOrDefault(hash, int.MaxValue) : 0)
            .ToList();
        Versions = Versions.OrderBy(v => versionOrder.GetValueOrDefault(v.Hash, int.MaxValue)).ThenBy(v => v.Hash, StringComparer.Ordinal).ToList();
        return this;
    }

    public IReadOnlyList<SummaryRow> Summary => Groups.Select(SummaryRow.Of).ToList();

    public ScottPlot.Color ColourOf(string experiment) =>
        colours.TryGetValue(experiment, out var colour) ? colour : Palette.GetColor(colours.Count);

    public string CssColourOf(string experiment) => ColourOf(experiment).ToHex();

    /// <summary>The marker of a group: a dot when not split, else one by its table version's place among all versions.</summary>
    public int MarkerOf(DashboardGroup group) =>
        group.TableHash is { Length: > 0 } hash ? 1 + versionOrder.GetValueOrDefault(hash, versionOrder.Count) : 0;

    /// <summary>A table version's short name: the first 8 digits of its hash, or "no table" for records whose version is not known.</summary>
    public static string VersionName(string? hash) => string.IsNullOrEmpty(hash) ? "no table" : "table " + hash[..Math.Min(8, hash.Length)];
}

/// <summary>
/// The records of one experiment, or of one experiment played under one table version
/// (<see cref="TableHash"/>; null: not split), and what the database counted of them.
/// </summary>
internal sealed class DashboardGroup(string experiment, string? tableHash)
{
    public string Experiment { get; } = experiment;

    public string? TableHash { get; } = tableHash;

    public string Name => (Experiment.Length == 0 ? "(no experiment)" : Experiment) + (TableHash is null ? "" : " · " + DashboardData.VersionName(TableHash));

    /// <summary>The key of the group's row in the summary (its experiment, with the version when split).</summary>
    public string Key => TableHash is null ? Experiment : Experiment + "@" + TableHash;

    public GroupTotals Totals { get; set; } = new(0, 0, 0, 0, 0);

    /// <summary>Games: in each launch of an installation, the highest game number its records carry, added up.</summary>
    public long Games { get; set; }

    /// <summary>How many of the group's games had each score.</summary>
    public Histogram Scores { get; } = new();

    /// <summary>The per-frame distances of the records' turns, by fine bin.</summary>
    public Histogram PerFrameDistances { get; } = new();

    /// <summary>The precise distances of the turns of the records' traces, by fine bin.</summary>
    public Histogram PreciseDistances { get; } = new();

    /// <summary>Records per time bin (hours, days or weeks since 1970, as <see cref="TimeBins.Unit"/> says).</summary>
    public Dictionary<long, long> Times { get; } = [];

    /// <summary>Turns the scatter plot stands for, and how many of them precise.</summary>
    public long ScatterTurns { get; set; }

    public long ScatterPrecise { get; set; }

    /// <summary>The turns drawn: turn time and distance.</summary>
    public List<(double Time, double Distance)> ScatterPoints { get; } = [];
}

/// <summary>A group's records, installations, score sum and sum of squares, and records with a trace.</summary>
internal sealed record GroupTotals(long Records, long Installations, double ScoreSum, double ScoreSquares, long Traces);

/// <summary>
/// Counts of values by bin on a fine grid (a score, or a distance's 1/1024th of a unit), with the
/// highest value and the sum of all, which give the means and the plots' bins. The sum is kept
/// 2^600 times smaller than the values' (exact: a power of two), so that values near the largest
/// double add up without overflow.
/// </summary>
internal sealed class Histogram
{
    public static readonly double SumScale = Math.ScaleB(1, -600);

    public SortedDictionary<long, long> Counts { get; } = [];

    public long Total { get; private set; }

    public double Highest { get; private set; } = double.NegativeInfinity;

    public double Sum { get; private set; }

    public void Add(long bin, long count, double highest, double scaledSum = 0)
    {
        Counts[bin] = Counts.GetValueOrDefault(bin) + count;
        Total += count;
        Highest = Math.Max(Highest, highest);
        Sum += scaledSum;
    }

    /// <summary>The mean of the values, NaN for none.</summary>
    public double Mean => Total == 0 ? double.NaN : Sum / Total / SumScale;
}

/// <summary>The unit the plot of records over time bins by, and how many records it places.</summary>
internal sealed class TimeBins
{
    public TimeUnit Unit { get; set; } = TimeUnit.Hour;

    public long Placed { get; set; }
}

internal enum TimeUnit
{
    Hour,
    Day,
    Week,
}

/// <summary>
/// One line of the summary table. The precise distances are means over every turn of the records
/// that have a trace (NaN for none); the per-frame ones over every turn of the records themselves.
/// </summary>
internal sealed record SummaryRow(DashboardGroup Group, long Records, long Installations, long Games, double MeanScore, double ScoreMargin, double MeanPreciseDistance, long Traces, double MeanDistance)
{
    public static SummaryRow Of(DashboardGroup group)
    {
        var totals = group.Totals;
        var mean = totals.Records == 0 ? 0 : totals.ScoreSum / totals.Records;
        return new(group, totals.Records, totals.Installations, group.Games, mean, ScoreMarginOf(totals, mean),
            group.PreciseDistances.Mean, totals.Traces, group.PerFrameDistances.Mean);
    }

    /// <summary>Half the width of the mean score's 95 % confidence interval (normal approximation); NaN below two games.</summary>
    private static double ScoreMarginOf(GroupTotals totals, double mean)
    {
        if (totals.Records < 2)
            return double.NaN;
        var variance = Math.Max(0, (totals.ScoreSquares - (totals.Records * mean * mean)) / (totals.Records - 1));
        return 1.96 * Math.Sqrt(variance / totals.Records);
    }
}

/// <summary>An installation and how many of its records the view holds.</summary>
internal sealed record Installation(string UserId, long Records);
