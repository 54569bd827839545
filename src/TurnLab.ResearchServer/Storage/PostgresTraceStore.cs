/*
 * Stores game traces in PostgreSQL and reads them back singly or as streams. AddAsync lets the
 * database decide whether a trace is new and turns to FindAsync for the id of the one already
 * kept. The streaming methods hold a pooled connection while the caller enumerates, so a loop left
 * unfinished must still dispose its enumerator. The pool is either lent by the caller or, through
 * Open, owned by the store and closed with it.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Npgsql;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>Traces in their own table of the records' PostgreSQL database; the unique index on a game's identity keeps one per game, also across service instances.</summary>
internal sealed class PostgresTraceStore(NpgsqlDataSource dataSource, TimeProvider time, bool ownsDataSource = false) : ITraceStore, IAsyncDisposable
{
    /// <summary>Connects and migrates the schema, in one transaction that a second instance waits for.</summary>
    public static PostgresTraceStore Open(string connectionString, ILogger logger)
    {
        var dataSource = PostgresDataSources.Create(connectionString);
        try
        {
            PostgresSchema.Migrate(dataSource, logger, TimeProvider.System);
            // Nobody else holds this pool, so the store takes ownership and DisposeAsync closes
            // it.
            return new PostgresTraceStore(dataSource, TimeProvider.System, ownsDataSource: true);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    public async Task<StoreResult> AddAsync(TraceRecord trace, CancellationToken cancellationToken = default)
    {
        // The placeholders are positional, so the parameters below must be added in the order of
        // the column list. On a conflict DO NOTHING inserts no row, and RETURNING then yields
        // none.
        await using var command = dataSource.CreateCommand("""
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data)
            VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT (user_id, start_session_date, gameover_count, session_number) DO NOTHING
            RETURNING id
            """);
        // UtcDateTime has the kind Utc, which Npgsql requires when it writes a timestamp with time
        // zone.
        command.Parameters.Add(new NpgsqlParameter<DateTime> { TypedValue = time.GetUtcNow().UtcDateTime });
        command.Parameters.AddWithValue(trace.UserID);
        command.Parameters.AddWithValue(trace.StartSessionDate);
        command.Parameters.AddWithValue(trace.GameoverCount);
        command.Parameters.AddWithValue(trace.SessionNumber);
        command.Parameters.AddWithValue(JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray));
        command.Parameters.AddWithValue(trace.Json);
        // A new row gives its id as a long; a duplicate gives null and falls through to the
        // lookup. The pattern matches only a 64-bit id: with a narrower column type, new rows
        // would be reported as duplicates.
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        // This runs as a second statement, so the stored row can be deleted in between; the result
        // is then id 0, still marked as a duplicate.
        var stored = await FindAsync(trace.UserID, trace.StartSessionDate, trace.GameoverCount, trace.SessionNumber, cancellationToken).ConfigureAwait(false);
        return new StoreResult(stored?.Id ?? 0, IsDuplicate: true);
    }

    public IAsyncEnumerable<StoredTrace> ReadAllAsync(CancellationToken cancellationToken = default) => ReadAfterAsync(0, cancellationToken);

    public async IAsyncEnumerable<StoredTrace> ReadAfterAsync(long afterId, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // The bound is exclusive, so a caller can resume from the last id it handled: with ids 3,
        // 5 and 9, afterId 5 yields only 9.
        await using var command = dataSource.CreateCommand($"SELECT {TraceRows.Columns} FROM traces WHERE id > $1 ORDER BY id");
        command.Parameters.AddWithValue(afterId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return TraceRows.Read(reader);
    }

    public async IAsyncEnumerable<TraceRecord> ReadDistancesAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // Yields bare TraceRecord values, without the stored id that the other reads return.
        await using var command = dataSource.CreateCommand(TraceRows.PostgresDistancesQuery);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return TraceRows.ReadDistances(reader);
    }

    public async Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, int sessionNumber, CancellationToken cancellationToken = default)
    {
        // The query text takes its placeholders in the order user, start, game-over count, session
        // number; the values below must follow it.
        await using var command = dataSource.CreateCommand(TraceRows.FindQuery("$1", "$2", "$3", "$4"));
        command.Parameters.AddWithValue(userId);
        command.Parameters.AddWithValue(startSessionDate);
        command.Parameters.AddWithValue(gameoverCount);
        command.Parameters.AddWithValue(sessionNumber);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? TraceRows.Read(reader) : null;
    }

    /// <summary>
    /// A borrowed pool stays open, since its lender and other stores may still be using it.
    /// </summary>
    public ValueTask DisposeAsync() => ownsDataSource ? dataSource.DisposeAsync() : ValueTask.CompletedTask;
}
