using System.Data.Common;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>A stored record with its game's trace (null: none), without the trace's posted text.</summary>
public sealed record StoredSessionWithTrace(StoredSession Session, TraceRecord? Trace);

/// <summary>
/// The exports' one query: the records in arrival order, each joined to its game's trace by the
/// fields that link them (the trace of its session, else one kept without a session number; a
/// record without a user or start is linked by the empty text), so an export reads the database
/// once, row by row, and holds nothing of the traces beside the row it writes.
/// </summary>
internal static class ExportRows
{
    // The record's columns in the order StoredSessionRows reads them, but its posted text only
    // where its extra keys are kept there alone: nothing else in an export comes from it.
    private const string SessionColumns = """
        s.id, s.received_at, s.user_id, s.application_version, s.session_number, s.strategy, s.start_session_date,
        s.end_session_date, s.gameover_count, s.total_game_score, s.turning_points, s.passed_time_periods,
        s.distances_on_turn, s.extra_fields, CASE WHEN s.extra_fields = '' THEN s.raw_data ELSE '' END
        """;

    private const string TraceOfSession = """
        t.user_id = COALESCE(s.user_id, '') AND t.start_session_date = COALESCE(s.start_session_date, '')
            AND t.gameover_count = s.gameover_count AND t.session_number IN (s.session_number, 0)
        ORDER BY t.session_number = s.session_number DESC LIMIT 1
        """;

    /// <summary>The rows after the id $after, in SQLite.</summary>
    public static readonly string SqliteQuery = $"""
        SELECT {SessionColumns}, tr.id, {TraceRows.DistancesColumns("tr")}
        FROM sessions s LEFT JOIN traces tr ON tr.id = (SELECT t.id FROM traces t WHERE {TraceOfSession})
        WHERE s.id > $after ORDER BY s.id
        """;

    /// <summary>The rows after the id $1, in PostgreSQL.</summary>
    public static readonly string PostgresQuery = $"""
        SELECT {SessionColumns}, tr.id, {TraceRows.PostgresDistancesColumns("tr")}
        FROM sessions s LEFT JOIN LATERAL (SELECT t.* FROM traces t WHERE {TraceOfSession}) tr ON TRUE
        WHERE s.id > $1 ORDER BY s.id
        """;

    private const int TraceIdColumn = 15;

    /// <summary>The row's record and trace, or null (with a warning) when the record cannot be read.</summary>
    public static StoredSessionWithTrace? Read(DbDataReader reader, Func<DbDataReader, DateTimeOffset> receivedAt, ILogger logger) =>
        StoredSessionRows.Read(reader, receivedAt, logger) is { } session
            ? new StoredSessionWithTrace(session, reader.IsDBNull(TraceIdColumn) ? null : TraceRows.ReadDistances(reader, TraceIdColumn + 1))
            : null;
}
