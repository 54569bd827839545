using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>The trace table's queries and rows, whichever database holds it.</summary>
internal static class TraceRows
{
    public const string Columns = "id, received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data";

    /// <summary>Of the traces with a record's link fields, the one of its session, else one kept without a session number.</summary>
    public const string FindCondition = "user_id = {0} AND start_session_date = {1} AND gameover_count = {2} AND session_number IN ({3}, 0) ORDER BY session_number = {3} DESC LIMIT 1";

    /// <summary>
    /// The linking fields and precise distances of every trace, and the JSON of what the game said
    /// it played (experiment, table hash, game id) and its consent, taken from the posted text by SQLite.
    /// </summary>
    public static readonly string DistancesQuery = $"SELECT {DistancesColumns("traces")} FROM traces ORDER BY id";

    /// <summary>The same with PostgreSQL's JSON operators.</summary>
    public static readonly string PostgresDistancesQuery = $"SELECT {PostgresDistancesColumns("traces")} FROM traces ORDER BY id";

    /// <summary>The columns <see cref="ReadDistances"/> reads, in SQLite, of the traces table by the name <paramref name="table"/>.</summary>
    public static string DistancesColumns(string table) => $"""
        {table}.user_id, {table}.start_session_date, {table}.gameover_count, {table}.session_number, {table}.precise_distances,
            CASE WHEN json_valid({table}.raw_data) THEN {table}.raw_data -> 'Experiment' END,
            CASE WHEN json_valid({table}.raw_data) THEN {table}.raw_data -> 'ExperimentTableHash' END,
            CASE WHEN json_valid({table}.raw_data) THEN {table}.raw_data -> 'GameId' END,
            CASE WHEN json_valid({table}.raw_data) THEN {table}.raw_data -> 'Consent' END
        """;

    /// <summary>The same in PostgreSQL; the json type (unlike jsonb) takes every text the service stored, U+0000 escapes too.</summary>
    public static string PostgresDistancesColumns(string table) => $"""
        {table}.user_id, {table}.start_session_date, {table}.gameover_count, {table}.session_number, {table}.precise_distances,
            ({table}.raw_data::json -> 'Experiment')::text, ({table}.raw_data::json -> 'ExperimentTableHash')::text,
            ({table}.raw_data::json -> 'GameId')::text, ({table}.raw_data::json -> 'Consent')::text
        """;

    /// <summary>The select of one game's trace, with the four parameters given by name.</summary>
    public static string FindQuery(string user, string start, string count, string session) =>
        $"SELECT {Columns} FROM traces WHERE " + string.Format(CultureInfo.InvariantCulture, FindCondition, user, start, count, session);

    /// <summary>The trace of <see cref="DistancesColumns"/>, read from the reader's column <paramref name="first"/> on.</summary>
    public static TraceRecord ReadDistances(DbDataReader reader, int first = 0) =>
        new(reader.GetString(first), reader.GetString(first + 1), reader.GetInt32(first + 2), reader.GetInt32(first + 3), JsonSerializer.Deserialize<double[]>(reader.GetString(first + 4)) ?? [], "")
        {
            Experiment = TraceRecord.ExperimentIn(JsonText(reader, first + 5)),
            ExperimentTableHash = TraceRecord.TextIn(JsonText(reader, first + 6)),
            GameId = TraceRecord.TextIn(JsonText(reader, first + 7)),
            Consent = TraceRecord.ConsentIn(JsonText(reader, first + 8)),
        };

    private static string? JsonText(DbDataReader reader, int column) => reader.IsDBNull(column) ? null : reader.GetValue(column).ToString();

    public static StoredTrace Read(DbDataReader reader) => new(
        reader.GetInt64(0),
        reader.GetFieldValue<object>(1) is string text
            ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : reader.GetFieldValue<DateTimeOffset>(1),
        new TraceRecord(reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt32(5), JsonSerializer.Deserialize<double[]>(reader.GetString(6)) ?? [], reader.GetString(7)));
}
