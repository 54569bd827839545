using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Npgsql;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>Traces in their own table of the records' PostgreSQL database; the unique index on a game's identity keeps one per game, also across service instances.</summary>
internal sealed class PostgresTraceStore : ITraceStore, IAsyncDisposable
{
    // As in the SQLite store: a game is known by its link fields and the launch's session number;
    // traces of an earlier build get the session number of their own text (else 0), and its unique
    // rule on the link fields alone (which dropped the trace of a second game sharing them) goes.
    private const string Schema = """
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

    // Taken first in the transaction, so two instances opening the database at once do not race in the schema statements.
    private const string Lock = "SELECT pg_advisory_xact_lock(7343117)";

    private const string FindEarlierTable = """
        SELECT to_regclass('traces') IS NOT NULL AND NOT EXISTS (
            SELECT 1 FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = 'traces' AND column_name = 'session_number')
        """;

    private const string Columns = "id, received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data";

    private readonly NpgsqlDataSource dataSource;

    private PostgresTraceStore(NpgsqlDataSource dataSource) => this.dataSource = dataSource;

    /// <summary>Opens the database and makes the table, or upgrades one of an earlier build, in one transaction that a second instance waits for.</summary>
    public static PostgresTraceStore Open(string connectionString, ILogger? logger = null)
    {
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var connection = dataSource.OpenConnection();
            using var transaction = connection.BeginTransaction();
            using (var lockCommand = new NpgsqlCommand(Lock, connection, transaction))
                lockCommand.ExecuteNonQuery();
            using var find = new NpgsqlCommand(FindEarlierTable, connection, transaction);
            var upgrading = find.ExecuteScalar() is true;
            using var command = new NpgsqlCommand(Schema, connection, transaction);
            command.ExecuteNonQuery();
            var (kept, numbered) = upgrading ? SqliteTraceStore.FillSessionNumbers(connection, transaction) : (0, 0);
            transaction.Commit();
            if (upgrading)
            {
                // Said as a warning: it happens once per database, and a service of an earlier build cannot store traces in it after.
                logger?.LogWarning("Trace table upgraded: a trace is now known by its session number too ({Kept} earlier traces kept, {Numbered} of them numbered from their own text); services of an earlier build can no longer store traces in this database", kept, numbered);
            }

            return new PostgresTraceStore(dataSource);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    public async Task<StoreResult> AddAsync(TraceRecord trace, CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("""
            INSERT INTO traces (user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data)
            VALUES ($1, $2, $3, $4, $5, $6)
            ON CONFLICT (user_id, start_session_date, gameover_count, session_number) DO NOTHING
            RETURNING id
            """);
        command.Parameters.AddWithValue(trace.UserID);
        command.Parameters.AddWithValue(trace.StartSessionDate);
        command.Parameters.AddWithValue(trace.GameoverCount);
        command.Parameters.AddWithValue(trace.SessionNumber);
        command.Parameters.AddWithValue(JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray));
        command.Parameters.AddWithValue(trace.Json);
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        var stored = await FindAsync(trace.UserID, trace.StartSessionDate, trace.GameoverCount, trace.SessionNumber, cancellationToken).ConfigureAwait(false);
        return new StoreResult(stored?.Id ?? 0, IsDuplicate: true);
    }

    public async IAsyncEnumerable<StoredTrace> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand($"SELECT {Columns} FROM traces ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return SqliteTraceStore.Read(reader);
    }

    public async IAsyncEnumerable<TraceRecord> ReadDistancesAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand(SqliteTraceStore.DistancesQuery);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return SqliteTraceStore.ReadDistances(reader);
    }

    public async Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, int sessionNumber, CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand($"SELECT {Columns} FROM traces WHERE " + string.Format(CultureInfo.InvariantCulture, SqliteTraceStore.FindCondition, "$1", "$2", "$3", "$4"));
        command.Parameters.AddWithValue(userId);
        command.Parameters.AddWithValue(startSessionDate);
        command.Parameters.AddWithValue(gameoverCount);
        command.Parameters.AddWithValue(sessionNumber);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? SqliteTraceStore.Read(reader) : null;
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
