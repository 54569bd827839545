using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Npgsql;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Session records in a PostgreSQL database, for a study that outgrows one machine. As with the
/// SQLite file, one writer per service takes the waiting posts as one batch and one transaction
/// (<see cref="GroupCommitQueue"/>). Identity is the database's: the content hash's unique
/// constraint keeps each content once, also when several service instances share the database.
/// </summary>
internal sealed class PostgresSessionStore : ISessionStore, IAsyncDisposable
{
    // The rows go in sorted by hash, so two instances inserting overlapping batches take the
    // unique index's locks in one order and cannot deadlock. A hash already stored (or stored by
    // a concurrent transaction, which ON CONFLICT waits for) returns no row. The verbatim text and
    // the arrays travel as the UTF-8 bytes the record holds and become text in the database, so a
    // large record is never copied as .NET text on its way.
    private const string Insert = """
        INSERT INTO sessions (content_hash, received_at, user_id, application_version, session_number, strategy,
            start_session_date, end_session_date, gameover_count, total_game_score, turning_points,
            passed_time_periods, distances_on_turn, extra_fields, raw_data)
        SELECT hash, $15, user_id, application_version, session_number, strategy,
            start_session_date, end_session_date, gameover_count, total_game_score, turning_points,
            convert_from(periods, 'UTF8'), convert_from(distances, 'UTF8'), extra_fields, convert_from(raw, 'UTF8')
        FROM unnest($1::bytea[], $2::text[], $3::text[], $4::integer[], $5::text[], $6::text[],
            $7::text[], $8::integer[], $9::integer[], $10::integer[], $11::bytea[], $12::bytea[], $13::text[], $14::bytea[])
            AS posted (hash, user_id, application_version, session_number, strategy, start_session_date,
                end_session_date, gameover_count, total_game_score, turning_points, periods, distances, extra_fields, raw)
        ORDER BY 1
        ON CONFLICT (content_hash) DO NOTHING
        RETURNING content_hash, id
        """;

    /// <summary>
    /// Returns one row per stored hash and none for a hash that is absent. The column order matches
    /// Insert's RETURNING list, so ReadIdsAsync can read either result.
    /// </summary>
    private const string FindByHash = "SELECT content_hash, id FROM sessions WHERE content_hash = ANY($1)";

    /// <summary>
    /// Default for Open. Each batch being written holds a connection of its own, so raising this
    /// also raises the connections one instance uses.
    /// </summary>
    private const int ConcurrentBatches = 4;

    private readonly NpgsqlDataSource dataSource;
    private readonly bool ownsDataSource;
    private readonly ILogger logger;
    private readonly TimeProvider time;
    private readonly GroupCommitQueue queue;

    /// <summary>The store on a database whose schema is up to date; it disposes <paramref name="dataSource"/> only when it <paramref name="ownsDataSource"/>.</summary>
    public PostgresSessionStore(NpgsqlDataSource dataSource, ILogger logger, TimeProvider time, bool ownsDataSource = false, int concurrentBatches = ConcurrentBatches)
    {
        this.dataSource = dataSource;
        this.ownsDataSource = ownsDataSource;
        this.logger = logger;
        this.time = time;
        // The database takes several transactions at once and flushes their commits together, so a
        // few batches are written at a time while earlier ones wait for the disk.
        queue = new GroupCommitQueue(WriteBatchAsync, logger, writers: concurrentBatches);
    }

    /// <summary>Connects, migrates the schema, and fails here when the database cannot be reached.</summary>
    public static PostgresSessionStore Open(string connectionString, ILogger logger, int concurrentBatches = ConcurrentBatches)
    {
        var dataSource = PostgresDataSources.Create(connectionString);
        try
        {
            PostgresSchema.Migrate(dataSource, logger, TimeProvider.System);
            return new PostgresSessionStore(dataSource, logger, TimeProvider.System, ownsDataSource: true, concurrentBatches);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    /// <summary>The writer's queue, for tests that watch what it holds.</summary>
    internal GroupCommitQueue Queue => queue;

    /// <summary>
    /// The caller's token goes to the queue only. WriteBatchAsync takes none, so one caller giving
    /// up cannot abort a statement that carries other callers' records.
    /// </summary>
    public Task<StoreResult> AddAsync(SessionRecord record, CancellationToken cancellationToken = default) =>
        queue.AddAsync(PreparedRecord.Of(record), cancellationToken);

    private async Task<StoreResult[]> WriteBatchAsync(IReadOnlyList<PreparedRecord> batch)
    {
        var hashes = new byte[batch.Count][];
        for (var i = 0; i < batch.Count; i++)
            hashes[i] = batch[i].Hash;

        await using var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
        var inserted = new Dictionary<string, long>(batch.Count);
        // One statement is one transaction of its own: the whole batch commits when it returns, or
        // none of it does, in one round trip to the database instead of a second one for COMMIT.
        await using (var insert = new NpgsqlCommand(Insert, connection))
        {
            var parameters = insert.Parameters;
            parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = hashes });
            parameters.Add(Texts(batch, r => r.UserID));
            parameters.Add(Texts(batch, r => r.ApplicationVersion));
            parameters.Add(Integers(batch, r => r.SessionNumber));
            parameters.Add(Texts(batch, r => r.Strategy));
            parameters.Add(Texts(batch, r => r.StartSessionDate));
            parameters.Add(Texts(batch, r => r.EndSessionDate));
            parameters.Add(Integers(batch, r => r.GameoverCount));
            parameters.Add(Integers(batch, r => r.TotalGameScore));
            parameters.Add(Integers(batch, r => r.TurningPoints));
            parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = batch.Select(r => r.PassedTimePeriodsUtf8).ToArray() });
            parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = batch.Select(r => r.DistancesOnTurnUtf8).ToArray() });
            parameters.Add(Texts(batch, StoredSessionRows.ExtraFieldsColumn));
            parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = batch.Select(r => WholeArray(r.Record.RawUtf8)).ToArray() });
            parameters.Add(new NpgsqlParameter<DateTime> { TypedValue = time.GetUtcNow().UtcDateTime });
            await ReadIdsAsync(insert, inserted).ConfigureAwait(false);
        }

        // Posts of contents stored already (committed: the insert waited for any concurrent one to end).
        var existing = new Dictionary<string, long>();
        if (inserted.Count < batch.Count)
        {
            await using var find = new NpgsqlCommand(FindByHash, connection);
            find.Parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = hashes });
            await ReadIdsAsync(find, existing).ConfigureAwait(false);
        }

        // The first post of a hash this batch inserted is its creator; any other is a duplicate.
        var results = new StoreResult[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            var key = Convert.ToHexString(hashes[i]);
            results[i] = inserted.Remove(key, out var id)
                ? new StoreResult(id, IsDuplicate: false)
                : new StoreResult(existing.TryGetValue(key, out id) ? id : FirstId(results, hashes, i), IsDuplicate: true);
        }
        return results;
    }

    // A duplicate inside the batch: the earlier post of the same hash already holds its id.
    private static long FirstId(StoreResult[] results, byte[][] hashes, int index)
    {
        // Looks only at earlier positions, which the caller's ascending loop has already filled
        // in.
        for (var i = 0; i < index; i++)
        {
            if (hashes[i].AsSpan().SequenceEqual(hashes[index]))
                return results[i].Id;
        }
        throw new InvalidOperationException("A posted record was neither inserted nor found.");
    }

    /// <summary>
    /// Expects the hash in column 0 and the id in column 1, and adds to the dictionary it is given.
    /// </summary>
    private static async Task ReadIdsAsync(NpgsqlCommand command, Dictionary<string, long> ids)
    {
        await using var reader = await command.ExecuteReaderAsync().ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
            ids[Convert.ToHexString((byte[])reader.GetValue(0))] = reader.GetInt64(1);
    }

    /// <summary>
    /// Builds one text array with an element per record, in batch order. A null field stays a null
    /// element and is stored as NULL.
    /// </summary>
    private static NpgsqlParameter Texts(IReadOnlyList<PreparedRecord> batch, Func<SessionRecord, string?> field)
    {
        var values = new string?[batch.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = field(batch[i].Record);
        return new NpgsqlParameter<string?[]> { TypedValue = values };
    }

    // A posted record's text is a whole array already; only a record made otherwise is copied.
    private static byte[] WholeArray(ReadOnlyMemory<byte> bytes) =>
        MemoryMarshal.TryGetArray(bytes, out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
            ? segment.Array
            : bytes.ToArray();

    private static NpgsqlParameter Integers(IReadOnlyList<PreparedRecord> batch, Func<SessionRecord, int> field)
    {
        var values = new int[batch.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = field(batch[i].Record);
        return new NpgsqlParameter<int[]> { TypedValue = values };
    }

    public async Task<long> CountAsync(CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("SELECT COUNT(*) FROM sessions");
        // COUNT(*) yields exactly one bigint row, even for an empty table, so the cast from the
        // boxed value holds.
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    public IAsyncEnumerable<StoredSession> ReadAllAsync(CancellationToken cancellationToken = default) => ReadAfterAsync(0, cancellationToken);

    public async IAsyncEnumerable<StoredSession> ReadAfterAsync(long afterId, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        // The id is the table's key: a page starts where the last one ended, however deep.
        await using var command = dataSource.CreateCommand($"SELECT {StoredSessionRows.Columns} FROM sessions WHERE id > $1 ORDER BY id");
        command.Parameters.AddWithValue(afterId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            if (StoredSessionRows.Read(reader, ReceivedAt, logger) is { } session)
                yield return session;
        }
    }

    public async IAsyncEnumerable<StoredSessionWithTrace> ReadWithTracesAfterAsync(long afterId, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand(ExportRows.PostgresQuery);
        command.Parameters.AddWithValue(afterId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            if (ExportRows.Read(reader, ReceivedAt, logger) is { } row)
                yield return row;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await queue.DisposeAsync().ConfigureAwait(false);
        if (ownsDataSource)
            await dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Handed to StoredSessionRows.Read as the PostgreSQL way to read the time; it relies on
    /// received_at being the second column of StoredSessionRows.Columns.
    /// </summary>
    private static DateTimeOffset ReceivedAt(DbDataReader reader) => new DateTimeOffset(reader.GetDateTime(1), TimeSpan.Zero);
}
