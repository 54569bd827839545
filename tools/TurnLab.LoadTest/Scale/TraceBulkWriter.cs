/*
 * Loads large batches of generated traces into a store whose traces and installation_keys tables
 * already exist, with one implementation for SQLite and one for PostgreSQL. Each WriteAsync call
 * is one transaction that fills both tables and skips rows whose key is already there, so writing
 * the same batch twice adds nothing. The SQLite writer keeps one connection for its lifetime and
 * inserts row by row, while the PostgreSQL writer takes a connection per call and stages the batch
 * first. Dispose a writer only after its last write has finished.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using TurnLab.ResearchServer.Records;

namespace TurnLab.LoadTest.Scale;

/// <summary>
/// Writes many traces, and the key hash of each installation's first trace, in one transaction:
/// the same rows the service's trace post writes one at a time (its trace store and its
/// withdrawals' key), without a disk flush per trace, which would take a million-trace build hours.
/// </summary>
internal interface ITraceBulkWriter : IAsyncDisposable
{
    /// <summary>
    /// A batch is stored whole or not at all: an error or a cancellation before the commit leaves
    /// no row behind. Skipped duplicates are not reported, so completion does not tell how many
    /// rows were new.
    /// </summary>
    Task WriteAsync(IReadOnlyList<(TraceRecord Trace, DateTimeOffset ReceivedAt, string KeyHash)> traces, CancellationToken cancellationToken);
}

/// <summary>
/// Calls must not overlap, because they share one connection. The work runs synchronously on the
/// caller's thread and the returned task is already complete.
/// </summary>
internal sealed class SqliteTraceBulkWriter(string connectionString) : ITraceBulkWriter
{
    /// <summary>
    /// Opened while the writer is constructed, so a bad path or connection string fails there and
    /// not at the first write.
    /// </summary>
    private readonly SqliteConnection connection = Open(connectionString);

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var setup = connection.CreateCommand();
        // Both settings belong to the connection, not the database file, so they are set right
        // after opening. The timeout is in milliseconds: a statement that meets another
        // connection's lock retries for up to 30 s before it fails.
        setup.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;";
        setup.ExecuteNonQuery();
        return connection;
    }

    public Task WriteAsync(IReadOnlyList<(TraceRecord Trace, DateTimeOffset ReceivedAt, string KeyHash)> traces, CancellationToken cancellationToken)
    {
        // Leaving the method without reaching Commit disposes the transaction, which rolls the
        // batch back.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data)
            VALUES ($at, $user, $start, $count, $session, $distances, $raw)
            ON CONFLICT (user_id, start_session_date, gameover_count, session_number) DO NOTHING
            """;
        // The parameters are created once and only their values change per row, so the loop reuses
        // one command instead of building one for each trace.
        var at = insert.Parameters.Add("$at", SqliteType.Text);
        var user = insert.Parameters.Add("$user", SqliteType.Text);
        var start = insert.Parameters.Add("$start", SqliteType.Text);
        var count = insert.Parameters.Add("$count", SqliteType.Integer);
        var session = insert.Parameters.Add("$session", SqliteType.Integer);
        var distances = insert.Parameters.Add("$distances", SqliteType.Text);
        var raw = insert.Parameters.Add("$raw", SqliteType.Text);
        using var key = connection.CreateCommand();
        key.Transaction = transaction;
        // The first hash written for a user stays: if a batch holds hashes A and then B for the
        // same user, A is kept and B is ignored.
        key.CommandText = "INSERT INTO installation_keys (user_id, key_hash) VALUES ($user, $hash) ON CONFLICT (user_id) DO NOTHING";
        var keyUser = key.Parameters.Add("$user", SqliteType.Text);
        var keyHash = key.Parameters.Add("$hash", SqliteType.Text);
        foreach (var (trace, receivedAt, hash) in traces)
        {
            cancellationToken.ThrowIfCancellationRequested();
            at.Value = receivedAt.ToString("O", CultureInfo.InvariantCulture);
            user.Value = trace.UserID;
            start.Value = trace.StartSessionDate;
            count.Value = trace.GameoverCount;
            session.Value = trace.SessionNumber;
            // The distances get their own column as a JSON array in text, beside the full trace
            // JSON in raw_data.
            distances.Value = JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray);
            raw.Value = trace.Json;
            insert.ExecuteNonQuery();
            keyUser.Value = trace.UserID;
            keyHash.Value = hash;
            key.ExecuteNonQuery();
        }
        transaction.Commit();
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        connection.Dispose();
        // Disposing a pooled connection only hands it back to the pool, which can keep the
        // database file open. Clearing the pool releases the file.
        SqliteConnection.ClearPool(connection);
        return ValueTask.CompletedTask;
    }
}

/// <summary>The same on PostgreSQL, by binary COPY into a temporary table and one insert from it.</summary>
internal sealed class PostgresTraceBulkWriter(string connectionString) : ITraceBulkWriter
{
    /// <summary>
    /// Owns the connection pool. Creating it opens nothing, so an unreachable server shows up at
    /// the first write.
    /// </summary>
    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public async Task WriteAsync(IReadOnlyList<(TraceRecord Trace, DateTimeOffset ReceivedAt, string KeyHash)> traces, CancellationToken cancellationToken)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        // COPY cannot skip conflicting rows, so the batch lands here first. The table is private
        // to its database session and goes at commit, so the next call can create it again on the
        // same pooled connection.
        await using (var create = new NpgsqlCommand("""
            CREATE TEMPORARY TABLE posted_traces (received_at TIMESTAMPTZ, user_id TEXT, start_session_date TEXT, gameover_count INTEGER,
                session_number INTEGER, precise_distances TEXT, raw_data TEXT, key_hash TEXT) ON COMMIT DROP
            """, connection, transaction))
        {
            await create.ExecuteNonQueryAsync(cancellationToken);
        }
        // Binary COPY converts nothing: the writes below must follow this column list in order,
        // and each type must match the table's. The importer occupies the connection, so its block
        // has to close before the next command runs.
        await using (var copy = await connection.BeginBinaryImportAsync(
            "COPY posted_traces (received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data, key_hash) FROM STDIN (FORMAT BINARY)",
            cancellationToken))
        {
            foreach (var (trace, receivedAt, hash) in traces)
            {
                await copy.StartRowAsync(cancellationToken);
                await copy.WriteAsync(receivedAt.UtcDateTime, NpgsqlDbType.TimestampTz, cancellationToken);
                await copy.WriteAsync(trace.UserID, NpgsqlDbType.Text, cancellationToken);
                await copy.WriteAsync(trace.StartSessionDate, NpgsqlDbType.Text, cancellationToken);
                await copy.WriteAsync(trace.GameoverCount, NpgsqlDbType.Integer, cancellationToken);
                await copy.WriteAsync(trace.SessionNumber, NpgsqlDbType.Integer, cancellationToken);
                await copy.WriteAsync(JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray), NpgsqlDbType.Text, cancellationToken);
                await copy.WriteAsync(trace.Json, NpgsqlDbType.Text, cancellationToken);
                await copy.WriteAsync(hash, NpgsqlDbType.Text, cancellationToken);
            }
            // Without this call, disposing the importer cancels the copy and the staging table
            // stays empty.
            await copy.CompleteAsync(cancellationToken);
        }
        // DISTINCT ON cuts the staged rows to one per user before the key insert: 1,500 traces
        // from 50 users offer at most 50 key rows.
        await using (var insert = new NpgsqlCommand("""
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data)
            SELECT received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data FROM posted_traces
            ON CONFLICT (user_id, start_session_date, gameover_count, session_number) DO NOTHING;
            INSERT INTO installation_keys (user_id, key_hash) SELECT DISTINCT ON (user_id) user_id, key_hash FROM posted_traces
            ON CONFLICT (user_id) DO NOTHING;
            """, connection, transaction))
        {
            await insert.ExecuteNonQueryAsync(cancellationToken);
        }
        await transaction.CommitAsync(cancellationToken);
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
