/*
 * Keeps session records and experiment tables in one PostgreSQL database through a shared data
 * source. Session posts go through AddAsync into the queue, which hands them in batches to
 * WriteBatchAsync; that inserts a whole batch with one statement, looks up the ids of hashes that
 * were not inserted, and answers by position. Experiment table calls bypass the queue and run
 * directly on their own connections, sharing the helpers that insert and read versions. Open must
 * create the store, because it makes the tables the other methods rely on. On disposal the queue
 * goes before the data source it writes through.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Npgsql;
using NpgsqlTypes;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Session records in a PostgreSQL database, for a study that outgrows one machine. As with the
/// SQLite file, one writer per service takes the waiting posts as one batch and one transaction
/// (<see cref="GroupCommitQueue"/>). Identity is the database's: the content hash's unique
/// constraint keeps each content once, also when several service instances share the database.
/// </summary>
internal sealed class PostgresSessionStore : ISessionStore, IExperimentTableStore, IAsyncDisposable
{
    /// <summary>
    /// Both statements run at each Open. IF NOT EXISTS leaves a table that is already there
    /// untouched, so a column changed here does not reach existing databases without an ALTER. The
    /// sessions hash is unique, while the experiment_tables hash is not, since the same text may be
    /// kept as several versions. As now() is the transaction's start time, the rows of one batch
    /// share one received_at.
    /// </summary>
    private const string Schema = """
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

    // The rows go in sorted by hash, so two instances inserting overlapping batches take the
    // unique index's locks in one order and cannot deadlock. A hash already stored (or stored by
    // a concurrent transaction, which ON CONFLICT waits for) returns no row. The verbatim text and
    // the arrays travel as the UTF-8 bytes the record holds and become text in the database, so a
    // large record is never copied as .NET text on its way.
    private const string Insert = """
        INSERT INTO sessions (content_hash, user_id, application_version, session_number, strategy,
            start_session_date, end_session_date, gameover_count, total_game_score, turning_points,
            passed_time_periods, distances_on_turn, extra_fields, raw_data)
        SELECT hash, user_id, application_version, session_number, strategy,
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
    private readonly ILogger logger;
    private readonly GroupCommitQueue queue;

    /// <summary>
    /// Private so that a store only comes from Open, after the schema statements have succeeded.
    /// </summary>
    private PostgresSessionStore(NpgsqlDataSource dataSource, ILogger logger, int concurrentBatches)
    {
        this.dataSource = dataSource;
        this.logger = logger;
        // The database takes several transactions at once and flushes their commits together, so a
        // few batches are written at a time while earlier ones wait for the disk.
        queue = new GroupCommitQueue(WriteBatchAsync, logger, writers: concurrentBatches);
    }

    /// <summary>Connects, creates the table when missing, and fails here when the database cannot be reached.</summary>
    public static PostgresSessionStore Open(string connectionString, ILogger<PostgresSessionStore> logger, int concurrentBatches = ConcurrentBatches)
    {
        // Owned by this method until the store is returned; from then on DisposeAsync releases it.
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var command = dataSource.CreateCommand(Schema);
            // The first real contact with the database: creating the data source opens no
            // connection, so an unreachable server or refused login shows up here.
            command.ExecuteNonQuery();
            return new PostgresSessionStore(dataSource, logger, concurrentBatches);
        }
        catch
        {
            // No store exists yet to dispose the data source, so its pool would otherwise outlive
            // the failed start.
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

    /// <summary>
    /// Writes one batch in one transaction and returns an array where results[i] answers batch[i].
    /// An exception before the commit rolls back the whole batch, so none of its records is stored
    /// by halves.
    /// </summary>
    private async Task<StoreResult[]> WriteBatchAsync(IReadOnlyList<PreparedRecord> batch)
    {
        // The same array serves the insert, the lookup and the matching of results, so its order
        // must stay that of the batch.
        var hashes = new byte[batch.Count][];
        for (var i = 0; i < batch.Count; i++)
            hashes[i] = batch[i].Hash;

        await using var connection = await dataSource.OpenConnectionAsync().ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
        // Keyed by the hash as hex text, because byte arrays compare by reference and would not be
        // found again as dictionary keys.
        var inserted = new Dictionary<string, long>(batch.Count);
        await using (var insert = new NpgsqlCommand(Insert, connection, transaction))
        {
            // Parameters are positional: the order of these Add calls must match $1 to $14 in
            // Insert. The arrays all have the batch's length, so element i of each one belongs to
            // the same record; unnest would pad a shorter array with nulls.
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
            await ReadIdsAsync(insert, inserted).ConfigureAwait(false);
        }

        var existing = new Dictionary<string, long>();
        // Fewer ids than posts means that some hash was already stored or occurs twice in the
        // batch. When every post was new, the second query is skipped.
        if (inserted.Count < batch.Count)
        {
            // A later statement in the same transaction, so at the default read committed level it
            // sees rows that another instance committed while the insert waited, as well as the
            // rows inserted just above.
            await using var find = new NpgsqlCommand(FindByHash, connection, transaction);
            find.Parameters.Add(new NpgsqlParameter<byte[][]> { TypedValue = hashes });
            await ReadIdsAsync(find, existing).ConfigureAwait(false);
        }
        // Results are built only after this succeeds, so no caller is told of an id that was then
        // rolled back.
        await transaction.CommitAsync().ConfigureAwait(false);

        // The first post of a hash this batch inserted is its creator; any other is a duplicate.
        var results = new StoreResult[batch.Count];
        for (var i = 0; i < batch.Count; i++)
        {
            var key = Convert.ToHexString(hashes[i]);
            // Remove, not a plain lookup, makes only the first post of a new hash the creator. For
            // a batch A, B, A with B stored earlier as 5 and A inserted as 9, the results are 9
            // new, 5 duplicate, 9 duplicate; the second A finds its id in existing, which also
            // covers rows of this transaction. FirstId is the fallback when existing lacks the
            // hash.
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

    /// <summary>
    /// Rows are streamed, not collected, so a connection stays in use until the caller finishes or
    /// disposes the enumeration.
    /// </summary>
    public async IAsyncEnumerable<StoredSession> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand($"SELECT {StoredSessionRows.Columns} FROM sessions ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // A row for which Read returns null is left out and the enumeration goes on, so fewer
            // sessions can come back than CountAsync reports.
            if (StoredSessionRows.Read(reader, ReceivedAt, logger) is { } session)
                yield return session;
        }
    }

    /// <summary>
    /// Inserts without comparing texts: uploading A, B and A again makes three versions, and the
    /// last A is the latest upload.
    /// </summary>
    public async Task<ExperimentTableVersion> AddUploadAsync(string text, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await InsertTableAsync(connection, text, uploaded: true, cancellationToken).ConfigureAwait(false);
    }

    public async Task<ExperimentTableVersion?> LatestUploadAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        return await LatestTableAsync(connection, uploaded: true, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares with the newest file version only, so a file that goes from A to B and back to A
    /// gets three versions. Uploaded tables are not considered, even with the same text.
    /// </summary>
    public async Task<ExperimentTableVersion> KeepFileVersionAsync(string text, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Several service instances may serve the same file at once; one at a time adds its version.
        await using (var lockTable = new NpgsqlCommand("LOCK TABLE experiment_tables IN SHARE ROW EXCLUSIVE MODE", connection, transaction))
            await lockTable.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        // Must come after the lock. An instance that waited then sees the version the other one
        // committed and reuses it; read earlier, both could miss it and insert the same text
        // twice. The lock lasts until the transaction ends.
        var latest = await LatestTableAsync(connection, uploaded: false, cancellationToken).ConfigureAwait(false);
        // The insert helper is given no transaction, but its command runs on this connection and
        // so belongs to the transaction open on it.
        var version = latest is not null && latest.Hash == ExperimentTableVersion.HashOf(text)
            ? latest
            : await InsertTableAsync(connection, text, uploaded: false, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return version;
    }

    public async Task MarkServedAsync(long id, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        // The IS NULL condition lets the first call win, also between instances. A later call, or
        // an id that does not exist, updates no row and raises no error.
        await using var command = dataSource.CreateCommand("UPDATE experiment_tables SET first_served_at = $1 WHERE id = $2 AND first_served_at IS NULL");
        // Npgsql accepts only a DateTime of kind UTC for a timestamptz value, which UtcDateTime
        // provides whatever offset the caller used.
        command.Parameters.Add(new NpgsqlParameter<DateTime> { TypedValue = at.UtcDateTime });
        command.Parameters.Add(new NpgsqlParameter<long> { TypedValue = id });
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ExperimentTableVersion>> ReadServedAsync(CancellationToken cancellationToken = default)
    {
        // The id settles the order of versions first served at the same instant.
        await using var command = dataSource.CreateCommand(
            $"SELECT {TableColumns} FROM experiment_tables WHERE first_served_at IS NOT NULL ORDER BY first_served_at, id");
        return await ReadTablesAsync(command, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// ReadTablesAsync reads these by position, so a change of order here needs the same change
    /// there.
    /// </summary>
    private const string TableColumns = "id, text, content_hash, uploaded, first_served_at";

    private static async Task<ExperimentTableVersion> InsertTableAsync(NpgsqlConnection connection, string text, bool uploaded, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(
            "INSERT INTO experiment_tables (uploaded, content_hash, text) VALUES ($1, $2, $3) RETURNING id", connection);
        var hash = ExperimentTableVersion.HashOf(text);
        command.Parameters.Add(new NpgsqlParameter<bool> { TypedValue = uploaded });
        command.Parameters.Add(Text(hash));
        command.Parameters.Add(Text(text));
        var id = (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        // The insert leaves first_served_at unset, hence the null; MarkServedAsync fills it in
        // later.
        return new ExperimentTableVersion(id, text, hash, uploaded, null);
    }

    /// <summary>
    /// Uploads and file versions share the table, and the flag picks which kind is searched. The
    /// highest id counts as the latest; null means there is none of that kind.
    /// </summary>
    private static async Task<ExperimentTableVersion?> LatestTableAsync(NpgsqlConnection connection, bool uploaded, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(
            $"SELECT {TableColumns} FROM experiment_tables WHERE uploaded = $1 ORDER BY id DESC LIMIT 1", connection);
        command.Parameters.Add(new NpgsqlParameter<bool> { TypedValue = uploaded });
        var versions = await ReadTablesAsync(command, cancellationToken).ConfigureAwait(false);
        return versions.Count == 0 ? null : versions[0];
    }

    private static async Task<IReadOnlyList<ExperimentTableVersion>> ReadTablesAsync(NpgsqlCommand command, CancellationToken cancellationToken)
    {
        var versions = new List<ExperimentTableVersion>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            // Column 4 is NULL until the version is first served. Npgsql returns timestamptz as a
            // UTC DateTime, so the zero offset keeps the same instant.
            DateTimeOffset? served = reader.IsDBNull(4) ? null : new DateTimeOffset(reader.GetDateTime(4), TimeSpan.Zero);
            versions.Add(new ExperimentTableVersion(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetBoolean(3), served));
        }
        return versions;
    }

    public async ValueTask DisposeAsync()
    {
        // First, because batches the queue writes open their connections from the data source.
        await queue.DisposeAsync().ConfigureAwait(false);
        await dataSource.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The type is set explicitly because DBNull carries none from which it could be inferred.
    /// </summary>
    private static NpgsqlParameter Text(string? value) =>
        new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    /// <summary>
    /// Handed to StoredSessionRows.Read as the PostgreSQL way to read the time; it relies on
    /// received_at being the second column of StoredSessionRows.Columns.
    /// </summary>
    private static DateTimeOffset ReceivedAt(DbDataReader reader) => new DateTimeOffset(reader.GetDateTime(1), TimeSpan.Zero);
}
