using System.Data.Common;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The steps of the SQLite file's schema, in order. Steps 1 and 2 are the tables as the builds
/// before schema versions left them: they make what is missing and rebuild a trace table of the
/// build before session numbers; any later step may count on what they made.
/// </summary>
internal static class SqliteSchema
{
    public static IReadOnlyList<SchemaStep> Steps { get; } =
    [
        new(1, "session records and experiment table versions", (connection, transaction, _) => SchemaMigrator.Execute(connection, transaction, SessionsAndTables)),
        new(2, "traces, one per game of each launch", Traces),
        new(3, "installation deletion keys and the deletions' audit", (connection, transaction, _) => SchemaMigrator.Execute(connection, transaction, Installations)),
        new(4, "the dashboard's tables: one row per record, per turn of a record and per turn of a trace", SqliteGameTables.Create),
    ];

    private const string Installations = """
        CREATE TABLE IF NOT EXISTS installation_keys (
            user_id TEXT PRIMARY KEY,
            key_hash TEXT NOT NULL,
            withdrawn INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS deletions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            deleted_at TEXT NOT NULL,
            user_id TEXT NOT NULL,
            records INTEGER NOT NULL,
            traces INTEGER NOT NULL,
            requested_by TEXT NOT NULL
        );
        """;

    private const string SessionsAndTables = """
        CREATE TABLE IF NOT EXISTS sessions (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            content_hash BLOB NOT NULL UNIQUE,
            received_at TEXT NOT NULL,
            user_id TEXT,
            application_version TEXT,
            session_number INTEGER NOT NULL,
            strategy TEXT,
            start_session_date TEXT,
            end_session_date TEXT,
            gameover_count INTEGER NOT NULL,
            total_game_score INTEGER NOT NULL,
            turning_points INTEGER NOT NULL,
            passed_time_periods TEXT NOT NULL,
            distances_on_turn TEXT NOT NULL,
            extra_fields TEXT,
            raw_data TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS experiment_tables (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uploaded INTEGER NOT NULL,
            content_hash TEXT NOT NULL,
            text TEXT NOT NULL,
            created_at TEXT NOT NULL,
            first_served_at TEXT
        );
        """;

    // A game is known by its link fields and the launch's session number (0 when a trace did not say it).
    private const string TraceTable = """
        CREATE TABLE IF NOT EXISTS traces (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            user_id TEXT NOT NULL,
            start_session_date TEXT NOT NULL,
            gameover_count INTEGER NOT NULL,
            precise_distances TEXT NOT NULL,
            raw_data TEXT NOT NULL,
            session_number INTEGER NOT NULL DEFAULT 0
        );
        CREATE UNIQUE INDEX IF NOT EXISTS traces_game ON traces (user_id, start_session_date, gameover_count, session_number);
        """;

    /// <summary>
    /// Makes the trace table, or rebuilds one without session numbers: SQLite cannot drop a
    /// table's own unique rule, so its rows move to a new table (ids kept, session numbers read
    /// from their text).
    /// </summary>
    private static void Traces(DbConnection connection, DbTransaction transaction, ILogger logger)
    {
        var columns = Convert.ToInt64(SchemaMigrator.Scalar(connection, transaction, "SELECT COUNT(*) FROM pragma_table_info('traces')"), System.Globalization.CultureInfo.InvariantCulture);
        var withSession = Convert.ToInt64(SchemaMigrator.Scalar(connection, transaction, "SELECT COUNT(*) FROM pragma_table_info('traces') WHERE name = 'session_number'"), System.Globalization.CultureInfo.InvariantCulture);
        if (columns == 0 || withSession > 0)
        {
            SchemaMigrator.Execute(connection, transaction, TraceTable);
            return;
        }

        SchemaMigrator.Execute(connection, transaction, "ALTER TABLE traces RENAME TO traces_before_sessions; " + TraceTable + """
            INSERT INTO traces (id, received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data, session_number)
            SELECT id, received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data, 0 FROM traces_before_sessions ORDER BY id;
            DROP TABLE traces_before_sessions;
            """);
        var (kept, numbered) = EarlierTraces.FillSessionNumbers(connection, transaction);
        EarlierTraces.LogUpgrade(logger, kept, numbered);
    }
}
