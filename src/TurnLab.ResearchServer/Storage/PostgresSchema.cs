using System.Data.Common;
using Npgsql;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The steps of the PostgreSQL database's schema, in order; as in <see cref="SqliteSchema"/>,
/// steps 1 and 2 also bring up to date the tables of the builds before schema versions.
/// </summary>
internal static class PostgresSchema
{
    public static IReadOnlyList<SchemaStep> Steps { get; } =
    [
        new(1, "session records and experiment table versions", (connection, transaction, _) => SchemaMigrator.Execute(connection, transaction, SessionsAndTables)),
        new(2, "traces, one per game of each launch", Traces),
        new(3, "installation deletion keys and the deletions' audit", (connection, transaction, _) => SchemaMigrator.Execute(connection, transaction, Installations)),
        new(4, "the dashboard's tables: one row per record, per turn of a record and per turn of a trace", PostgresGameTables.Create),
    ];

    private const string Installations = """
        CREATE TABLE IF NOT EXISTS installation_keys (
            user_id TEXT PRIMARY KEY,
            key_hash TEXT NOT NULL,
            withdrawn BOOLEAN NOT NULL DEFAULT FALSE
        );
        CREATE TABLE IF NOT EXISTS deletions (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            deleted_at TIMESTAMPTZ NOT NULL,
            user_id TEXT NOT NULL,
            records BIGINT NOT NULL,
            traces BIGINT NOT NULL,
            requested_by TEXT NOT NULL
        )
        """;

    // Taken first in the migration's transaction, so instances opening the database at once take turns.
    private const string Lock = "SELECT pg_advisory_xact_lock(7343117)";

    private const string SessionsAndTables = """
        CREATE TABLE IF NOT EXISTS sessions (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            content_hash BYTEA NOT NULL UNIQUE,
            received_at TIMESTAMPTZ NOT NULL DEFAULT now(),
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
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            uploaded BOOLEAN NOT NULL,
            content_hash TEXT NOT NULL,
            text TEXT NOT NULL,
            created_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            first_served_at TIMESTAMPTZ
        )
        """;

    // A game is known by its link fields and the launch's session number; the earlier build's
    // unique rule on the link fields alone goes.
    private const string TraceTable = """
        CREATE TABLE IF NOT EXISTS traces (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            received_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            user_id TEXT NOT NULL,
            start_session_date TEXT NOT NULL,
            gameover_count INTEGER NOT NULL,
            precise_distances TEXT NOT NULL,
            raw_data TEXT NOT NULL,
            session_number INTEGER NOT NULL DEFAULT 0
        );
        ALTER TABLE traces ADD COLUMN IF NOT EXISTS session_number INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE traces DROP CONSTRAINT IF EXISTS traces_user_id_start_session_date_gameover_count_key;
        CREATE UNIQUE INDEX IF NOT EXISTS traces_game ON traces (user_id, start_session_date, gameover_count, session_number);
        """;

    private const string FindEarlierTraces = """
        SELECT to_regclass('traces') IS NOT NULL AND NOT EXISTS (
            SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'traces' AND column_name = 'session_number')
        """;

    /// <summary>Migrates the database's schema in one transaction, which an instance opening it at the same time waits for.</summary>
    public static void Migrate(NpgsqlDataSource dataSource, ILogger logger, TimeProvider time)
    {
        using var connection = dataSource.OpenConnection();
        using var transaction = connection.BeginTransaction();
        SchemaMigrator.Execute(connection, transaction, Lock);
        SchemaMigrator.Run(connection, transaction, Steps, logger, time);
        transaction.Commit();
    }

    private static void Traces(DbConnection connection, DbTransaction transaction, ILogger logger)
    {
        var earlier = SchemaMigrator.Scalar(connection, transaction, FindEarlierTraces) is true;
        SchemaMigrator.Execute(connection, transaction, TraceTable);
        if (earlier)
        {
            var (kept, numbered) = EarlierTraces.FillSessionNumbers(connection, transaction);
            EarlierTraces.LogUpgrade(logger, kept, numbered);
        }
    }
}
