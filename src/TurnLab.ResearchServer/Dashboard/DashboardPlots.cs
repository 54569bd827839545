using System.Globalization;
using System.Text.RegularExpressions;
using ScottPlot;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// One plot drawn twice: for a column of a laptop-wide page, and for a window a phone wide. A plot
/// scaled down to a narrow window would shrink its labels past reading; drawn at the narrow size,
/// its ticks are laid out for it and its text keeps its size. Its legend is written in the page,
/// where the browser's fonts draw a name in any script; a caption says what the drawing cannot.
/// </summary>
internal sealed record PlotSvg(string Wide, string Narrow, IReadOnlyList<LegendItem> Legend, string? Caption = null);

/// <summary>One legend line: the experiment's colour, its marker (by table version; 0 a dot), whether the line is the thin one of a pair, and the text.</summary>
internal sealed record LegendItem(string Colour, int Marker, bool Thin, string Text);

/// <summary>
/// Draws the dashboard's plots as SVG on the server. Every experiment keeps one colour across the
/// plots (a table version its line pattern), and each legend says how many records (or values)
/// its line stands for.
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

    private const int ScoreBins = 14;
    private const int DistanceBins = 20;
    private const string FontName = "DejaVu Sans";

    /// <summary>A group's marker, by its table version (0: not split); the legend in the page draws the same four.</summary>
    private static readonly MarkerShape[] Markers = [MarkerShape.FilledCircle, MarkerShape.OpenSquare, MarkerShape.FilledTriangleUp, MarkerShape.FilledDiamond];

    /// <summary>The earliest game start the plot of records over time places; an earlier one is a wrong clock or a made-up record.</summary>
    public static readonly DateTime EarliestPlacedStart = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Records per hour (a view of up to two days), per day (up to 400) or per week, one line per
    /// group, empty bins drawn as 0. A record whose start is before 2000 or later than a day past
    /// the latest arrival is not placed, and the caption says how many.
    /// </summary>
    public static PlotSvg RecordsOverTime(DashboardData data)
    {
        var plot = NewPlot("Records over time");
        var legend = new List<LegendItem>();
        var unplaced = data.RecordCount - data.Times.Placed;
        string? caption = unplaced == 0 ? null : string.Create(CultureInfo.InvariantCulture,
            $"{unplaced} {(unplaced == 1 ? "record is" : "records are")} not drawn: {(unplaced == 1 ? "its" : "their")} game start is before 2000 or after the record arrived. The table and the other plots count {(unplaced == 1 ? "it" : "them")}.");
        if (data.Times.Placed == 0)
            return Svgs(plot, legend, caption);
        var unit = data.Times.Unit;
        var used = data.Groups.SelectMany(group => group.Times.Keys).ToList();
        var (first, last) = (used.Min(), used.Max());
        var step = unit == TimeUnit.Week ? 7 : 1;
        var bins = Enumerable.Range(0, (int)((last - first) / step) + 1).Select(i => first + (i * step)).ToArray();
        var times = bins.Select(bin => Start(bin, unit)).ToArray();
        plot.YLabel(unit switch { TimeUnit.Hour => "records per hour", TimeUnit.Day => "records per day", _ => "records per week" });
        plot.XLabel(unit switch { TimeUnit.Hour => "game start (UTC hour)", TimeUnit.Day => "game start (UTC day)", _ => "game start (UTC week, from Monday)" });
        var highest = 1.0;
        foreach (var group in data.Groups)
        {
            var ys = bins.Select(b => (double)group.Times.GetValueOrDefault(b)).ToArray();
            highest = Math.Max(highest, ys.Max());
            var line = plot.Add.Scatter(times.Select(t => t.ToOADate()).ToArray(), ys);
            legend.Add(Style(line, data, group, $"{group.Totals.Records} records"));
        }
        var axis = plot.Axes.DateTimeTicksBottom();
        if (axis.TickGenerator is ScottPlot.TickGenerators.DateTimeAutomatic dates)
            dates.LabelFormatter = time => time.ToString(unit == TimeUnit.Hour ? "MM-dd HH:mm" : "yyyy-MM-dd", CultureInfo.InvariantCulture);
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        if (bins.Length == 1)
            plot.Axes.SetLimitsX(times[0].AddHours(-12).ToOADate(), times[0].AddHours(12).ToOADate());
        plot.Axes.SetLimitsY(0, highest * 1.15);
        return Svgs(plot, legend, caption);
    }

    /// <summary>The share of each group's games in each score bin; the last bin holds every game above the others, and says so.</summary>
    public static PlotSvg ScoreDistribution(DashboardData data)
    {
        var plot = NewPlot("Score per game");
        plot.XLabel("score (points per game)");
        plot.YLabel("share of the games (%)");
        var scores = data.Groups.Select(group => (group, group.Scores, 0)).ToList();
        var (legend, overflow) = AddDistributions(plot, data, scores, "games", integerBins: true, ScoreBins);
        return Svgs(plot, legend, overflow is { } o
            ? string.Create(CultureInfo.InvariantCulture, $"The last bin (marked ≥ {o.From:0}) holds every game of {o.From:0} points or more: {o.Count} in all, the highest {o.Highest:0}.")
            : null);
    }

    /// <summary>
    /// The share of each group's turns in each bin of turning distance: the precise distances of the
    /// records that have a trace, and beside them, dashed, the records' own per-frame distances.
    /// </summary>
    public static PlotSvg DistanceDistribution(DashboardData data)
    {
        var plot = NewPlot("Turning distance");
        plot.XLabel("distance from the last tile left (world units)");
        plot.YLabel("share of the turns (%)");
        var series = new List<(DashboardGroup, Histogram, int)>();
        foreach (var group in data.Groups)
        {
            var precise = group.PreciseDistances.Total > 0;
            if (precise)
                series.Add((group, group.PreciseDistances, 0));
            series.Add((group, group.PerFrameDistances, precise ? 1 : 0));
        }
        var (legend, overflow) = AddDistributions(plot, data, series, "turns", integerBins: false, DistanceBins);
        var hasPrecise = series.Any(s => s.Item3 == 1);
        return Svgs(plot, legend,
            (hasPrecise ? "Solid: precise distances, from the traces (at the moment of each press, from the tile really left). Thin: the records' own, measured once a frame. " : "No record here has a trace: these are the records' own distances, measured once a frame. ")
            + (overflow is { } o ? string.Create(CultureInfo.InvariantCulture, $"The last bin (≥ {o.From:0.00}) holds every turn that far or farther: {o.Count} in all, the farthest {o.Highest:0.00}.") : ""));
    }

    /// <summary>Each turn's distance against the turn time of the run it ended (precise where the record has a trace): how difficulty shows.</summary>
    public static PlotSvg DistanceAgainstTurnTime(DashboardData data)
    {
        var plot = NewPlot("Turning distance against turn time");
        plot.XLabel("turn time of the run (s)");
        plot.YLabel("turning distance (world units)");
        var legend = new List<LegendItem>();
        var outside = 0;
        foreach (var group in data.Groups)
        {
            var xs = new List<double>();
            var ys = new List<double>();
            foreach (var (time, distance) in group.ScatterPoints)
            {
                if (Math.Abs(time) > ScatterBound || Math.Abs(distance) > ScatterBound)
                {
                    outside++;
                    continue;
                }
                xs.Add(time);
                ys.Add(distance);
            }
            if (xs.Count == 0)
                continue;
            var points = plot.Add.ScatterPoints(xs.ToArray(), ys.ToArray());
            points.MarkerSize = 4;
            points.Color = data.ColourOf(group.Experiment).WithAlpha(0.55);
            points.MarkerShape = Markers[data.MarkerOf(group) % Markers.Length];
            var (turns, precise) = (group.ScatterTurns, group.ScatterPrecise);
            legend.Add(new LegendItem(data.CssColourOf(group.Experiment), data.MarkerOf(group), false,
                Legend(group, precise == turns ? $"{turns} turns, precise" : precise == 0 ? $"{turns} turns, per-frame" : $"{turns} turns, {precise} precise")));
        }
        var caption = "Precise distances where a record has a trace, else the record's own, measured once a frame.";
        if (outside > 0)
            caption += string.Create(CultureInfo.InvariantCulture, $" {outside} {(outside == 1 ? "turn is" : "turns are")} not drawn: {(outside == 1 ? "its" : "their")} turn time or distance is beyond a million, which no game makes (an axis that long cannot be drawn).");
        return Svgs(plot, legend, caption);
    }

    /// <summary>The largest turn time or distance the scatter plot places (seconds or world units); no game makes one near it.</summary>
    public const double ScatterBound = 1e6;

    /// <summary>The score of each game of one installation, in the order the games started.</summary>
    public static PlotSvg InstallationGames(DashboardData data)
    {
        var games = data.InstallationGames;
        var plot = NewPlot("Games of one installation");
        plot.XLabel("game, in order of start");
        plot.YLabel("score (points)");
        var legend = new List<LegendItem>();
        foreach (var experiment in games.Select(g => g.Experiment).Distinct(StringComparer.Ordinal))
        {
            var ofExperiment = games.Select((game, i) => (game, i)).Where(g => g.game.Experiment == experiment).ToList();
            var line = plot.Add.Scatter(
                ofExperiment.Select(g => (double)(g.i + 1)).ToArray(),
                ofExperiment.Select(g => (double)g.game.Score).ToArray());
            legend.Add(Style(line, data, new DashboardGroup(experiment, null), $"{ofExperiment.Count} games"));
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic { IntegerTicksOnly = true };
        plot.Axes.SetLimitsX(0.5, games.Count + 0.5);
        plot.Axes.SetLimitsY(0, Math.Max(1, games.Select(g => (double)g.Score).DefaultIfEmpty(0).Max()) * 1.15);
        return Svgs(plot, legend, null, (InstallationWidth, InstallationHeight), (NarrowWidth, NarrowInstallationHeight));
    }

    /// <summary>The bin that holds the values above the rest: where it starts, how many it holds, the highest.</summary>
    private readonly record struct Overflow(double From, long Count, double Highest);

    /// <summary>
    /// One line per series: the share of its values in each bin. A few wild values would squash the
    /// rest into one bin, so the bins end at the 99th percentile and the last one holds everything
    /// above, marked on the plot and told by the caller. Scores come counted by value; distances by
    /// 1/1024th of a unit, so the bins are whole numbers of those and each fine bin falls in one.
    /// </summary>
    private static (List<LegendItem>, Overflow?) AddDistributions(Plot plot, DashboardData data, List<(DashboardGroup Group, Histogram Values, int Thin)> series, string unit, bool integerBins, int binCount)
    {
        var legend = new List<LegendItem>();
        var all = new SortedDictionary<long, long>();
        foreach (var (_, values, _) in series)
        {
            foreach (var (bin, count) in values.Counts)
                all[bin] = all.GetValueOrDefault(bin) + count;
        }
        var total = all.Values.Sum();
        if (total == 0)
            return (legend, null);
        var grid = integerBins ? 1.0 : 1.0 / DashboardQueries.FineBinsPerUnit;
        var percentile = BinAtRank(all, (long)Math.Floor(0.99 * (total - 1)));
        long min, width, bins;
        if (integerBins)
        {
            min = all.Keys.First();
            var max = Math.Max(percentile, min + 1);
            width = Math.Max(1, (max - min + binCount) / binCount);
            bins = (max - min + width) / width;
        }
        else
        {
            // The 99th percentile's fine bin ends the last full bin.
            min = 0;
            var max = Math.Max(percentile + 1, 1);
            width = (max + binCount - 1) / binCount;
            bins = (max + width - 1) / width;
        }
        var overflowFrom = min + ((bins - 1) * width);
        var highestValue = series.Max(s => s.Values.Highest);
        Overflow? overflow = all.Keys.Last() >= min + (bins * width)
            ? new Overflow(overflowFrom * grid, all.Where(p => p.Key >= overflowFrom).Sum(p => p.Value), highestValue)
            : null;
        var highest = 1.0;
        var centres = Enumerable.Range(0, (int)bins).Select(i => ((min + ((i + 0.5) * width)) * grid) - (integerBins && width == 1 ? 0.5 : 0)).ToArray();
        foreach (var (group, values, thin) in series)
        {
            if (values.Total == 0)
                continue;
            var counts = new double[bins];
            foreach (var (bin, count) in values.Counts)
                counts[Math.Clamp((bin - min) / width, 0, bins - 1)] += count;
            var shares = counts.Select(count => 100 * count / values.Total).ToArray();
            highest = Math.Max(highest, shares.Max());
            var line = plot.Add.Scatter(centres, shares);
            var item = Style(line, data, group, thin == 1 ? $"{values.Total} {unit}, per-frame" : $"{values.Total} {unit}");
            if (thin == 1)
            {
                line.LineWidth = 1;
                line.MarkerSize = 3;
                line.Color = line.Color.WithAlpha(0.6);
            }
            legend.Add(item with { Thin = thin == 1 });
        }
        plot.Axes.SetLimitsY(0, highest * 1.2);
        if (overflow is { } o)
        {
            var label = plot.Add.Text("≥ " + o.From.ToString(integerBins ? "0" : "0.00", CultureInfo.InvariantCulture), centres[^1], highest * 1.12);
            label.LabelFontName = FontName;
            label.LabelFontSize = 12;
            label.LabelAlignment = Alignment.MiddleCenter;
        }
        return (legend, overflow);
    }

    /// <summary>The bin of the value at this rank (from 0) among all counted, in order.</summary>
    private static long BinAtRank(SortedDictionary<long, long> counts, long rank)
    {
        var seen = 0L;
        foreach (var (bin, count) in counts)
        {
            seen += count;
            if (seen > rank)
                return bin;
        }
        return counts.Keys.Last();
    }

    /// <summary>Where a bin of records over time starts: hours or days since 1970, or the day a week starts on.</summary>
    private static DateTime Start(long bin, TimeUnit unit) =>
        DateTime.UnixEpoch + (unit == TimeUnit.Hour ? TimeSpan.FromHours(bin) : TimeSpan.FromDays(bin));

    private static Plot NewPlot(string title)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title, size: 17);
        // The legend is written in the page, in the browser's fonts.
        plot.HideLegend();
        foreach (var axis in new IAxis[] { plot.Axes.Bottom, plot.Axes.Left })
        {
            axis.Label.FontSize = 14;
            axis.TickLabelStyle.FontSize = 12;
        }
        // Room for half of a tick label that falls on the data area's right edge (a date is the widest).
        plot.Axes.Right.MinimumSize = 36;
        return plot;
    }

    private static LegendItem Style(ScottPlot.Plottables.Scatter line, DashboardData data, DashboardGroup group, string count)
    {
        line.Color = data.ColourOf(group.Experiment);
        line.LineWidth = 2;
        line.MarkerSize = 6;
        var marker = data.MarkerOf(group);
        line.MarkerShape = Markers[marker % Markers.Length];
        if (marker > 0)
            line.MarkerSize = 8;
        return new LegendItem(data.CssColourOf(group.Experiment), marker, false, Legend(group, count));
    }

    private static string Legend(DashboardGroup group, string count) => $"{group.Name} (n = {count})";

    private static PlotSvg Svgs(Plot plot, List<LegendItem> legend, string? caption = null) =>
        Svgs(plot, legend, caption, (Width, Height), (NarrowWidth, NarrowHeight));

    private static PlotSvg Svgs(Plot plot, List<LegendItem> legend, string? caption, (int Width, int Height) wide, (int Width, int Height) narrow) =>
        new(Svg(plot, wide.Width, wide.Height), Svg(plot, narrow.Width, narrow.Height), legend, caption);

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
