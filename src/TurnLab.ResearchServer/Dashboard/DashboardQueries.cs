using System.Globalization;
using System.Text;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// The figures of one dashboard view, counted by the database: every query groups or samples the
/// dashboard's tables, so what reaches the service is a few rows per group, however many records.
/// </summary>
internal sealed class DashboardQueries(IAggregateStore store, IExperimentTableStore tables)
{
    /// <summary>Distances are counted in bins of this many per world unit; a power of two, so a bin's bounds are exact.</summary>
    public const int FineBinsPerUnit = 1024;

    /// <summary>The largest fine bin: a distance beyond it (no game makes one) is counted there, and its value kept as the highest.</summary>
    private const double LastFineBin = 1L << 40;

    /// <summary>The start of the year 2000 in seconds since 1970: earlier game starts are not placed in time.</summary>
    private static readonly double EarliestPlaced = new DateTimeOffset(DashboardPlots.EarliestPlacedStart).ToUnixTimeSeconds();

    /// <summary>
    /// What changes whenever any figure could: the last record and trace and how many there are
    /// (a withdrawal lowers the counts) and the table versions served. Read from the tables' keys,
    /// so a page that is open can ask every few seconds what changed without counting anything.
    /// </summary>
    public async Task<string> StampAsync(CancellationToken cancellationToken)
    {
        var served = await tables.ReadServedAsync(cancellationToken).ConfigureAwait(false);
        await using var reader = await store.ReadAsync(cancellationToken).ConfigureAwait(false);
        var row = (await reader.QueryAsync(
            "SELECT (SELECT MAX(session_id) FROM games), (SELECT COUNT(*) FROM games), (SELECT MAX(id) FROM traces), (SELECT COUNT(*) FROM traces)",
            [], cancellationToken).ConfigureAwait(false))[0];
        return string.Join('/', row.Select(value => Long(value).ToString(CultureInfo.InvariantCulture)))
            + "/" + served.Count.ToString(CultureInfo.InvariantCulture) + "/" + (served.Count == 0 ? "" : served[^1].Hash);
    }

    public async Task<DashboardData> LoadAsync(SessionFilter filter, bool splitByVersion, string? installation, CancellationToken cancellationToken)
    {
        var served = await tables.ReadServedAsync(cancellationToken).ConfigureAwait(false);
        var history = new ExperimentParameterHistory(served);
        var query = new ViewQuery(store.Dialect, history, filter, splitByVersion);
        await using var reader = await store.ReadAsync(cancellationToken).ConfigureAwait(false);
        async Task<List<object?[]>> Rows(string sql) => await reader.QueryAsync(sql, query.Parameters, cancellationToken).ConfigureAwait(false);

        var experiments = (await Rows("SELECT DISTINCT experiment FROM games").ConfigureAwait(false)).Select(row => Text(row[0])).Order(StringComparer.Ordinal).ToList();
        var data = new DashboardData(experiments, [.. served.Select(v => v.Hash)], splitByVersion);
        var view = query.View;

        foreach (var row in await Rows($"SELECT experiment, gv, COUNT(*), COUNT(DISTINCT user_key), SUM(score), SUM(CAST(score AS DOUBLE PRECISION) * score), COUNT(trace_id) FROM {view} GROUP BY experiment, gv").ConfigureAwait(false))
            data.Group(Text(row[0]), Text(row[1])).Totals = new GroupTotals(Long(row[2]), Long(row[3]), Double(row[4]), Double(row[5]), Long(row[6]));
        if (data.Done().RecordCount == 0)
            return data;

        foreach (var row in await Rows($"""
            SELECT experiment, gv, SUM(game) FROM (
                SELECT experiment, gv, user_key, session_number, MAX(COALESCE(game_number, gameover_count)) AS game FROM {view}
                GROUP BY experiment, gv, user_key, session_number) launches
            GROUP BY experiment, gv
            """).ConfigureAwait(false))
        {
            data.Group(Text(row[0]), Text(row[1])).Games = Long(row[2]);
        }

        foreach (var row in await Rows($"SELECT version, COUNT(*) FROM {view} GROUP BY version").ConfigureAwait(false))
            data.Versions.Add((Text(row[0]), Long(row[1])));

        await LoadInstallationAsync(data, query, reader, installation, cancellationToken).ConfigureAwait(false);
        await LoadTimesAsync(data, query, reader, cancellationToken).ConfigureAwait(false);

        foreach (var row in await Rows($"SELECT experiment, gv, score, COUNT(*) FROM {view} GROUP BY experiment, gv, score").ConfigureAwait(false))
            data.Group(Text(row[0]), Text(row[1])).Scores.Add(Long(row[2]), Long(row[3]), Double(row[2]));

        var dialect = store.Dialect;
        var fine = dialect.Floor(dialect.Greatest(dialect.Least($"d.distance * {FineBinsPerUnit}.0", LastFineBin.ToString("0.0", CultureInfo.InvariantCulture)), "0.0"));
        var scale = Histogram.SumScale.ToString("R", CultureInfo.InvariantCulture);
        foreach (var (table, join, perFrame) in new[] { ("turns", "d.session_id = v.session_id", true), ("precise_turns", "d.trace_id = v.trace_id", false) })
        {
            foreach (var row in await Rows($"""
                SELECT v.experiment, v.gv, {fine}, COUNT(*), SUM(d.distance * {scale}), MAX(d.distance)
                FROM {view} JOIN {table} d ON {join} WHERE d.distance IS NOT NULL GROUP BY v.experiment, v.gv, {fine}
                """).ConfigureAwait(false))
            {
                var group = data.Group(Text(row[0]), Text(row[1]));
                (perFrame ? group.PerFrameDistances : group.PreciseDistances).Add(Long(row[2]), Long(row[3]), Double(row[5]), Double(row[4]));
            }
        }

        await LoadScatterAsync(data, query, reader, cancellationToken).ConfigureAwait(false);
        return data.Done();
    }

    /// <summary>The installations of the view (latest active first), and the chosen one's games and consent.</summary>
    private static async Task LoadInstallationAsync(DashboardData data, ViewQuery query, AggregateReader reader, string? chosen, CancellationToken cancellationToken)
    {
        var view = query.View;
        foreach (var row in await reader.QueryAsync($"SELECT user_key, COUNT(*), MAX(session_id) FROM {view} GROUP BY user_key ORDER BY MAX(session_id) DESC LIMIT {DashboardData.MaxInstallationsListed}", query.Parameters, cancellationToken).ConfigureAwait(false))
            data.Installations.Add(new Installation(Text(row[0]), Long(row[1])));
        var installation = data.Installations[0].UserId;
        if (!string.IsNullOrEmpty(chosen) && chosen != installation)
        {
            var parameters = query.With(chosen, out var name);
            var found = await reader.QueryAsync($"SELECT COUNT(*) FROM {view} WHERE user_key = {name}", parameters, cancellationToken).ConfigureAwait(false);
            if (Long(found[0][0]) > 0)
            {
                installation = chosen;
                if (!data.Installations.Any(i => i.UserId == chosen))
                    data.Installations.Add(new Installation(chosen, Long(found[0][0])));
            }
        }
        data.ChosenInstallation = installation;

        var withUser = query.With(installation, out var user);
        foreach (var row in await reader.QueryAsync($"SELECT experiment, score FROM {view} WHERE user_key = {user} ORDER BY started, session_id", withUser, cancellationToken).ConfigureAwait(false))
            data.InstallationGames.Add((Text(row[0]), Long(row[1])));
        // The latest of its games whose trace states a consent.
        var consent = query.Dialect.TraceMember("t.raw_data", "Consent");
        foreach (var row in await reader.QueryAsync($"SELECT {consent} FROM {view} JOIN traces t ON t.id = v.trace_id WHERE v.user_key = {user} ORDER BY v.session_id DESC", withUser, cancellationToken).ConfigureAwait(false))
        {
            if (TraceRecord.ConsentIn(row[0]?.ToString()) is { } stated)
            {
                data.Consent = stated;
                break;
            }
        }
    }

    /// <summary>Records per hour, day or week of their game's start, over the starts the plot places.</summary>
    private static async Task LoadTimesAsync(DashboardData data, ViewQuery query, AggregateReader reader, CancellationToken cancellationToken)
    {
        var view = query.View;
        var latest = Double((await reader.QueryAsync($"SELECT MAX(received) FROM {view}", query.Parameters, cancellationToken).ConfigureAwait(false))[0][0]) + 86_400;
        var parameters = query.With(EarliestPlaced, out var from).ToList();
        var to = "@p" + parameters.Count.ToString(CultureInfo.InvariantCulture);
        parameters.Add(latest);
        var placed = $"started >= {from} AND started <= {to}";
        var range = (await reader.QueryAsync($"SELECT MIN(started), MAX(started), COUNT(*) FROM {view} WHERE {placed}", parameters, cancellationToken).ConfigureAwait(false))[0];
        var times = data.Times;
        times.Placed = Long(range[2]);
        if (times.Placed == 0)
            return;
        var span = TimeSpan.FromSeconds(Double(range[1]) - Double(range[0]));
        times.Unit = span <= TimeSpan.FromDays(2) ? TimeUnit.Hour : span <= TimeSpan.FromDays(400) ? TimeUnit.Day : TimeUnit.Week;
        var dialect = query.Dialect;
        var day = dialect.Floor("started / 86400.0");
        var bin = times.Unit switch
        {
            TimeUnit.Hour => dialect.Floor("started / 3600.0"),
            TimeUnit.Day => day,
            // Weeks from Monday: 1 January 1970 was a Thursday.
            _ => $"({day} - (({day} + 3) % 7))",
        };
        foreach (var row in await reader.QueryAsync($"SELECT experiment, gv, {bin}, COUNT(*) FROM {view} WHERE {placed} GROUP BY experiment, gv, {bin}", parameters, cancellationToken).ConfigureAwait(false))
        {
            var count = Long(row[3]);
            data.Group(Text(row[0]), Text(row[1])).Times[Long(row[2])] = count;
        }
    }

    /// <summary>
    /// The turns of the scatter plot: every game's turns when they are few, else those of one game
    /// in so many (by id), so the page stays light; the totals count every turn.
    /// </summary>
    private static async Task LoadScatterAsync(DashboardData data, ViewQuery query, AggregateReader reader, CancellationToken cancellationToken)
    {
        var view = query.View;
        var dialect = query.Dialect;
        var pairs = $"CASE WHEN trace_id IS NOT NULL THEN {dialect.Least("precise_count", "time_count")} ELSE {dialect.Least("distance_count", "time_count")} END";
        long perFrameTotal = 0;
        foreach (var row in await reader.QueryAsync($"""
            SELECT experiment, gv, SUM({pairs}), SUM(CASE WHEN trace_id IS NOT NULL THEN {dialect.Least("precise_count", "time_count")} ELSE 0 END),
                SUM({dialect.Least("distance_count", "time_count")})
            FROM {view} GROUP BY experiment, gv
            """, query.Parameters, cancellationToken).ConfigureAwait(false))
        {
            var group = data.Group(Text(row[0]), Text(row[1]));
            group.ScatterTurns = Long(row[2]);
            group.ScatterPrecise = Long(row[3]);
            perFrameTotal += Long(row[4]);
        }
        var step = Math.Max(1, (long)Math.Ceiling(perFrameTotal / (double)DashboardData.MaxScatterPoints));
        data.ScatterStep = step;
        var parameters = query.With(step, out var every);
        foreach (var row in await reader.QueryAsync($"""
            SELECT v.experiment, v.gv, t.turn_time, CASE WHEN v.trace_id IS NOT NULL THEN p.distance ELSE t.distance END
            FROM {view} JOIN turns t ON t.session_id = v.session_id
                LEFT JOIN precise_turns p ON p.trace_id = v.trace_id AND p.turn_index = t.turn_index
            WHERE v.session_id % {every} = 0 AND t.turn_time IS NOT NULL
                AND CASE WHEN v.trace_id IS NOT NULL THEN p.distance ELSE t.distance END IS NOT NULL
            ORDER BY v.session_id, t.turn_index
            """, parameters, cancellationToken).ConfigureAwait(false))
        {
            data.Group(Text(row[0]), Text(row[1])).ScatterPoints.Add((Double(row[2]), Double(row[3])));
        }
    }

    private static string Text(object? value) => value?.ToString() ?? "";

    private static long Long(object? value) => value is null ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);

    private static double Double(object? value) => value is null ? double.NaN : Convert.ToDouble(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// The view's records as a subquery "v" of the games table: the filter's experiment, bots and
    /// start days as conditions, each record's table version (as its trace says, else the table
    /// served by its start, inferred here as the exports do), and its group's version when split.
    /// </summary>
    private sealed class ViewQuery
    {
        private readonly List<object?> parameters = [];

        public ViewQuery(SqlDialect dialect, ExperimentParameterHistory history, SessionFilter filter, bool split)
        {
            Dialect = dialect;
            var conditions = new List<string>();
            if (filter.Experiment is { } experiment)
                conditions.Add("g.experiment = " + Add(experiment));
            if (!filter.IncludeBots)
                conditions.Add("g.bot = 0");
            if (filter.From is { } from)
                conditions.Add("g.started >= " + Add(Seconds(from)));
            if (filter.To is { } to)
                conditions.Add("g.started < " + Add(Seconds(to) + 86_400));
            var version = VersionOf(history);
            var inner = $"SELECT g.*, {version} AS version FROM games g" + (conditions.Count == 0 ? "" : " WHERE " + string.Join(" AND ", conditions));
            var outer = filter.Version is { } prefix
                ? $" WHERE substr(version, 1, {prefix.Length.ToString(CultureInfo.InvariantCulture)}) = {Add(prefix)}"
                : "";
            View = $"(SELECT w.*, {(split ? "w.version" : "''")} AS gv FROM ({inner}) w{outer}) v";
        }

        public SqlDialect Dialect { get; }

        /// <summary>The view, to follow FROM; its parameters are <see cref="Parameters"/>, in order.</summary>
        public string View { get; }

        public IReadOnlyList<object?> Parameters => parameters;

        /// <summary>The view's parameters and one more, named in <paramref name="name"/>.</summary>
        public IReadOnlyList<object?> With(object value, out string name)
        {
            name = "@p" + parameters.Count.ToString(CultureInfo.InvariantCulture);
            return [.. parameters, value];
        }

        private string Add(object value)
        {
            parameters.Add(value);
            return "@p" + (parameters.Count - 1).ToString(CultureInfo.InvariantCulture);
        }

        private static double Seconds(DateOnly day) => new DateTimeOffset(day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc)).ToUnixTimeSeconds();

        /// <summary>
        /// The table version of the row: the one its game's trace names, else, per experiment, the
        /// latest version served by its start that holds the experiment, else the latest served
        /// within the start's second (a start is written to the whole second and a serving is not).
        /// </summary>
        private string VersionOf(ExperimentParameterHistory history)
        {
            var sql = new StringBuilder("CASE WHEN g.said = 1 THEN COALESCE(g.said_hash, '')");
            foreach (var (experiment, versions) in history.ServedByExperiment())
            {
                var name = Add(experiment);
                foreach (var (served, hash) in Enumerable.Reverse(versions))
                    sql.Append(CultureInfo.InvariantCulture, $" WHEN g.experiment = {name} AND g.started >= {Add(Seconds(served))} THEN {Add(hash)}");
                foreach (var (served, hash) in Enumerable.Reverse(versions))
                    sql.Append(CultureInfo.InvariantCulture, $" WHEN g.experiment = {name} AND g.started > {Add(Seconds(served) - 1)} THEN {Add(hash)}");
            }
            return sql.Append(" ELSE '' END").ToString();
        }

        private static double Seconds(DateTimeOffset time) => (time.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (double)TimeSpan.TicksPerSecond;
    }
}
