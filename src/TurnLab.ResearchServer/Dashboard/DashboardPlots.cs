using System.Globalization;
using System.Text.RegularExpressions;
using ScottPlot;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// One plot drawn twice: for a column of a laptop-wide page, and for a window a phone wide. A plot
/// scaled down to a narrow window would shrink its labels past reading; drawn at the narrow size,
/// its ticks and legend are laid out for it and its text keeps its size.
/// </summary>
internal readonly record struct PlotSvg(string Wide, string Narrow);

/// <summary>
/// Draws the dashboard's plots as SVG on the server. Every experiment keeps one colour across the
/// plots, and each legend says how many records (or values) its line stands for.
/// </summary>
internal static partial class DashboardPlots
{
    public const int Width = 600;
    public const int Height = 400;
    public const int InstallationWidth = 900;
    public const int InstallationHeight = 340;

    /// <summary>About the width a plot has in a window 420 pixels wide, inside the page's and the figure's margins.</summary>
    public const int NarrowWidth = 380;
    public const int NarrowHeight = 400;
    public const int NarrowInstallationHeight = 320;

    private const int LegendFontSize = 13;
    private const int NarrowLegendFontSize = 11;

    /// <summary>Most points drawn in the scatter plot; more are thinned evenly, so the page stays light.</summary>
    private const int MaxScatterPoints = 8000;

    private const int ScoreBins = 14;
    private const int DistanceBins = 20;
    private const string FontName = "DejaVu Sans";

    /// <summary>Records per hour (a view of up to two days) or per day, one line per experiment, empty bins drawn as 0.</summary>
    public static PlotSvg RecordsOverTime(DashboardData data)
    {
        var plot = NewPlot("Records over time");
        var starts = data.Sessions.Select(ExperimentParameterHistory.StartOf).ToList();
        var first = starts.Min().UtcDateTime;
        var last = starts.Max().UtcDateTime;
        var hourly = last - first <= TimeSpan.FromDays(2);
        var bin = hourly ? TimeSpan.FromHours(1) : TimeSpan.FromDays(1);
        var bins = Enumerable.Range(0, (int)((Truncate(last, hourly) - Truncate(first, hourly)) / bin) + 1)
            .Select(i => Truncate(first, hourly) + i * bin)
            .ToArray();
        plot.YLabel(hourly ? "records per hour" : "records per day");
        plot.XLabel(hourly ? "game start (UTC hour)" : "game start (UTC day)");
        var highest = 1.0;
        foreach (var (experiment, sessions) in data.ByExperiment)
        {
            var counts = sessions.GroupBy(s => Truncate(ExperimentParameterHistory.StartOf(s).UtcDateTime, hourly)).ToDictionary(g => g.Key, g => (double)g.Count());
            var ys = bins.Select(b => counts.GetValueOrDefault(b)).ToArray();
            highest = Math.Max(highest, ys.Max());
            var line = plot.Add.Scatter(bins.Select(b => b.ToOADate()).ToArray(), ys);
            Style(line, data, experiment, $"{sessions.Count} records");
        }
        var axis = plot.Axes.DateTimeTicksBottom();
        if (axis.TickGenerator is ScottPlot.TickGenerators.DateTimeAutomatic dates)
            dates.LabelFormatter = time => time.ToString(hourly ? "MM-dd HH:mm" : "yyyy-MM-dd", CultureInfo.InvariantCulture);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        if (bins.Length == 1)
            plot.Axes.SetLimitsX(bins[0].AddHours(-12).ToOADate(), bins[0].AddHours(12).ToOADate());
        plot.Axes.SetLimitsY(0, highest * 1.15);
        return Svgs(plot);
    }

    /// <summary>The share of each experiment's records in each score bin.</summary>
    public static PlotSvg ScoreDistribution(DashboardData data)
    {
        var plot = NewPlot("Score per game");
        plot.XLabel("score (points per game)");
        plot.YLabel("share of the experiment's games (%)");
        var scores = data.ByExperiment.ToDictionary(pair => pair.Key, pair => pair.Value.Select(s => (double)s.Record.TotalGameScore).ToArray());
        AddDistributions(plot, data, scores, "games", integerBins: true, ScoreBins);
        return Svgs(plot);
    }

    /// <summary>The share of each experiment's turns in each bin of turning distance.</summary>
    public static PlotSvg DistanceDistribution(DashboardData data)
    {
        var plot = NewPlot("Turning distance");
        plot.XLabel("distance from the last tile left (world units)");
        plot.YLabel("share of the experiment's turns (%)");
        var distances = data.ByExperiment.ToDictionary(pair => pair.Key, pair => pair.Value.SelectMany(s => s.Record.DistancesOnTurnArray).ToArray());
        AddDistributions(plot, data, distances, "turns", integerBins: false, DistanceBins);
        return Svgs(plot);
    }

    /// <summary>Each turn's distance against the turn time of the run it ended: how difficulty shows.</summary>
    public static PlotSvg DistanceAgainstTurnTime(DashboardData data)
    {
        var plot = NewPlot("Turning distance against turn time");
        plot.XLabel("turn time of the run (s)");
        plot.YLabel("turning distance (world units)");
        var step = ScatterStep(data);
        foreach (var (experiment, sessions) in data.ByExperiment)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            var index = 0;
            foreach (var record in sessions.Select(s => s.Record))
            {
                // The record's first turn times belong to its distances in order (the last is the run left last).
                var pairs = Math.Min(record.DistancesOnTurnArray.Count, record.PassedTimePeriodsArray.Count);
                for (var i = 0; i < pairs; i++, index++)
                {
                    if (index % step != 0)
                        continue;
                    xs.Add(record.PassedTimePeriodsArray[i]);
                    ys.Add(record.DistancesOnTurnArray[i]);
                }
            }
            if (xs.Count == 0)
                continue;
            var points = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
            points.MarkerSize = 4;
            points.Color = data.ColourOf(experiment).WithAlpha(0.55);
            points.LegendText = Legend(experiment, $"{index} turns");
        }
        return Svgs(plot);
    }

    /// <summary>The scatter plot draws one turn in this many: 1 up to its most points.</summary>
    public static int ScatterStep(DashboardData data)
    {
        var total = data.Sessions.Sum(s => Math.Min(s.Record.DistancesOnTurnArray.Count, s.Record.PassedTimePeriodsArray.Count));
        return Math.Max(1, (int)Math.Ceiling(total / (double)MaxScatterPoints));
    }

    /// <summary>The score of each game of one installation, in the order the games started.</summary>
    public static PlotSvg InstallationGames(DashboardData data, string installation)
    {
        var games = data.Sessions
            .Where(s => s.Record.UserID == installation)
            .OrderBy(ExperimentParameterHistory.StartOf)
            .ThenBy(s => s.Id)
            .ToList();
        var plot = NewPlot("Games of one installation");
        plot.XLabel("game, in order of start");
        plot.YLabel("score (points)");
        foreach (var (experiment, ofExperiment) in games.GroupBy(s => s.Record.Strategy ?? "").Select(g => (g.Key, g.ToList())))
        {
            var line = plot.Add.Scatter(
                ofExperiment.Select(s => (double)(games.IndexOf(s) + 1)).ToArray(),
                ofExperiment.Select(s => (double)s.Record.TotalGameScore).ToArray());
            Style(line, data, experiment, $"{ofExperiment.Count} games");
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.SetLimitsX(0.5, games.Count + 0.5);
        plot.Axes.SetLimitsY(0, Math.Max(1, games.Max(s => s.Record.TotalGameScore)) * 1.15);
        return Svgs(plot, (InstallationWidth, InstallationHeight), (NarrowWidth, NarrowInstallationHeight));
    }

    private static void AddDistributions(Plot plot, DashboardData data, Dictionary<string, double[]> values, string unit, bool integerBins, int binCount)
    {
        var all = values.Values.SelectMany(v => v).ToArray();
        if (all.Length == 0)
            return;
        var min = integerBins ? Math.Floor(all.Min()) : 0;
        // A few wild values would squash the rest into one bin; they go into the last one.
        var sorted = all.Order().ToArray();
        var max = Math.Max(sorted[(int)Math.Floor(0.99 * (sorted.Length - 1))], min + (integerBins ? 1 : 1e-6));
        var width = integerBins ? Math.Max(1, Math.Ceiling((max - min + 1) / binCount)) : (max - min) / binCount;
        var bins = (int)Math.Ceiling((max - min + (integerBins ? 1 : 0)) / width);
        var highest = 1.0;
        foreach (var (experiment, ofExperiment) in values)
        {
            if (ofExperiment.Length == 0)
                continue;
            var counts = new double[bins];
            foreach (var value in ofExperiment)
                counts[Math.Clamp((int)Math.Floor((value - min) / width), 0, bins - 1)]++;
            var centres = Enumerable.Range(0, bins).Select(i => min + (i + 0.5) * width - (integerBins && width == 1 ? 0.5 : 0)).ToArray();
            var shares = counts.Select(count => 100 * count / ofExperiment.Length).ToArray();
            highest = Math.Max(highest, shares.Max());
            var line = plot.Add.Scatter(centres, shares);
            Style(line, data, experiment, $"{ofExperiment.Length} {unit}");
        }
        plot.Axes.SetLimitsY(0, highest * 1.15);
    }

    private static Plot NewPlot(string title)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title, size: 17);
        // Below the data, so no line hides behind it.
        plot.ShowLegend(Edge.Bottom);
        plot.Legend.FontSize = LegendFontSize;
        foreach (var axis in new IAxis[] { plot.Axes.Bottom, plot.Axes.Left })
        {
            axis.Label.FontSize = 14;
            axis.TickLabelStyle.FontSize = 12;
        }
        // Room for half of a tick label that falls on the data area's right edge (a date is the widest).
        plot.Axes.Right.MinimumSize = 36;
        return plot;
    }

    private static void Style(ScottPlot.Plottables.Scatter line, DashboardData data, string experiment, string count)
    {
        line.Color = data.ColourOf(experiment);
        line.LineWidth = 2;
        line.MarkerSize = 6;
        line.LegendText = Legend(experiment, count);
    }

    // Short enough that a legend line fits the narrow drawing; the summary table gives the whole name beside the same colour.
    private static string Legend(string experiment, string count)
    {
        var name = experiment.Length == 0 ? "(no experiment)" : experiment.Length > 24 ? experiment[..23] + "…" : experiment;
        return $"{name} (n = {count})";
    }

    private static DateTime Truncate(DateTime time, bool toHour) =>
        toHour ? new DateTime(time.Year, time.Month, time.Day, time.Hour, 0, 0, DateTimeKind.Utc) : time.Date;

    private static PlotSvg Svgs(Plot plot) => Svgs(plot, (Width, Height), (NarrowWidth, NarrowHeight));

    private static PlotSvg Svgs(Plot plot, (int Width, int Height) wide, (int Width, int Height) narrow)
    {
        var wideSvg = Svg(plot, wide.Width, wide.Height);
        // The legend is as wide as the data area at most: in the narrow drawing its lines fit only a little smaller.
        plot.Legend.FontSize = NarrowLegendFontSize;
        return new(wideSvg, Svg(plot, narrow.Width, narrow.Height));
    }

    /// <summary>The plot as an SVG element that scales with the page (a view box instead of a fixed size).</summary>
    private static string Svg(Plot plot, int width, int height)
    {
        var svg = plot.GetSvgXml(width, height);
        var start = svg.IndexOf("<svg", StringComparison.Ordinal);
        var tagEnd = svg.IndexOf('>', start);
        var tag = FixedSize().Replace(svg[start..tagEnd], "");
        // A screen reader names the picture by its title.
        var name = System.Net.WebUtility.HtmlEncode(plot.Axes.Title.Label.Text);
        return tag + string.Create(CultureInfo.InvariantCulture, $" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{name}\"") + svg[tagEnd..];
    }

    [GeneratedRegex("\\s(width|height)=\"[^\"]*\"")]
    private static partial Regex FixedSize();
}
