using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Session records in one SQLite file. One writer takes the queued records in batches, one
/// transaction each (<see cref="GroupCommitQueue"/>), and completes every caller only after its
/// batch committed and reached the disk (<see cref="WalSync"/>); the content hash's unique
/// constraint keeps each content once.
/// </summary>
internal sealed class SqliteSessionStore : ISessionStore, IAsyncDisposable
{


    private readonly string connectionString;
    private readonly SqliteConnection writerConnection;
    private readonly InsertStatement insert;
    private readonly SqliteCommand findByHash;
    private readonly ILogger logger;
    private readonly WalSync walSync;
    private readonly WalCheckpoints checkpoints;
    private readonly GroupCommitQueue queue;
    private readonly TimeProvider time;

    private SqliteSessionStore(string connectionString, string databasePath, SqliteConnection writerConnection, ILogger logger, TimeProvider time, int longLogPages)
    {
        this.connectionString = connectionString;
        this.time = time;
        this.writerConnection = writerConnection;
        this.logger = logger;
        insert = new InsertStatement(writerConnection.Handle!);
        findByHash = writerConnection.CreateCommand();
        findByHash.CommandText = "SELECT id FROM sessions WHERE content_hash = $hash";
        findByHash.Parameters.Add("$hash", SqliteType.Blob);
        walSync = new WalSync(databasePath);
        checkpoints = new WalCheckpoints(connectionString, logger, longLogPages);
        queue = new GroupCommitQueue(batch => Task.FromResult(WriteBatch(batch)), logger, walSync.FlushAsync);
    }

    /// <summary>Runs just before each batch's commit; a test makes it throw to see a failed commit.</summary>
    internal Action<IReadOnlyList<PreparedRecord>>? BeforeCommit { get; set; }

    /// <summary>
    /// Starts the writer on the database. Its log is finished by the writer once it is
    /// <paramref name="longLogPages"/> long (about 160 MB by default: the writer's own checkpoint
    /// holds the posts for a few milliseconds, so it should come seldom).
    /// </summary>
    public static SqliteSessionStore Open(SqliteDatabase database, ILogger logger, TimeProvider time, int longLogPages = 40_000)
    {
        var connection = new SqliteConnection(database.ConnectionString);
        try
        {
            connection.Open();
            using var setup = connection.CreateCommand();
            // A commit does not wait for the disk here (NORMAL): the store flushes the log itself
            // before it answers, so the writer can go on with the next batch meanwhile; checkpoints
            // still flush as with FULL, and run on a thread of their own (WalCheckpoints). The
            // cache keeps the pages the writer keeps returning to (the hash index above all) in
            // memory rather than reading them again.
            setup.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -32768;";
            setup.ExecuteNonQuery();
            return new SqliteSessionStore(database.ConnectionString, database.FullPath, connection, logger, time, longLogPages);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens (or creates) the database file, migrates its schema and starts the writer on it.</summary>
    public static SqliteSessionStore Open(string databasePath, ILogger logger, int longLogPages = 40_000) =>
        Open(SqliteDatabase.Open(databasePath, logger, TimeProvider.System), logger, TimeProvider.System, longLogPages);

    /// <summary>The writer's queue, for tests that watch what it holds.</summary>
    internal GroupCommitQueue Queue => queue;

    public Task<StoreResult> AddAsync(SessionRecord record, CancellationToken cancellationToken = default) =>
        queue.AddAsync(PreparedRecord.Of(record), cancellationToken);

    public async Task<long> CountAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM sessions";
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    public IAsyncEnumerable<StoredSession> ReadAllAsync(CancellationToken cancellationToken = default) => ReadAfterAsync(0, cancellationToken);

    public async IAsyncEnumerable<StoredSession> ReadAfterAsync(long afterId, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The id is the table's key: a page starts where the last one ended, however deep.
        command.CommandText = $"SELECT {StoredSessionRows.Columns} FROM sessions WHERE id > $after ORDER BY id";
        command.Parameters.AddWithValue("$after", afterId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            if (StoredSessionRows.Read(reader, ReceivedAt, logger) is { } session)
                yield return session;
        }
    }

    public async IAsyncEnumerable<StoredSessionWithTrace> ReadWithTracesAfterAsync(long afterId, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = ExportRows.SqliteQuery;
        command.Parameters.AddWithValue("$after", afterId);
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
        checkpoints.Dispose();
        walSync.Dispose();
        insert.Dispose();
        findByHash.Dispose();
        writerConnection.Dispose();
        SqliteConnection.ClearPool(writerConnection);
    }

    private StoreResult[] WriteBatch(IReadOnlyList<PreparedRecord> batch)
    {
        var results = new StoreResult[batch.Count];
        var receivedAt = Encoding.UTF8.GetBytes(time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        using var transaction = writerConnection.BeginTransaction();
        findByHash.Transaction = transaction;
        for (var i = 0; i < batch.Count; i++)
        {
            var write = batch[i];
            if (insert.Run(write, receivedAt) is { } id)
            {
                results[i] = new StoreResult(id, IsDuplicate: false);
                continue;
            }
            findByHash.Parameters["$hash"].Value = write.Hash;
            results[i] = new StoreResult((long)findByHash.ExecuteScalar()!, IsDuplicate: true);
        }
        BeforeCommit?.Invoke(batch);
        transaction.Commit();
        checkpoints.AfterCommit(writerConnection.Handle!);
        return results;
    }

    /// <summary>
    /// The writer's insert, prepared once and bound straight from the prepared record: its texts go
    /// to SQLite as the UTF-8 they already are, or through a pooled buffer, with no lasting copy of
    /// them on the way, so a record costs the writer little time and a large one little memory.
    /// </summary>
    private sealed class InsertStatement : IDisposable
    {
        private const string Sql = """
            INSERT INTO sessions (content_hash, received_at, user_id, application_version, session_number,
                strategy, start_session_date, end_session_date, gameover_count, total_game_score,
                turning_points, passed_time_periods, distances_on_turn, extra_fields, raw_data)
            VALUES ($hash, $received, $user, $version, $session, $strategy, $start, $end, $gameovers,
                $score, $turns, $periods, $distances, $extra, $raw)
            ON CONFLICT (content_hash) DO NOTHING
            RETURNING id
            """;

        private readonly sqlite3 database;
        private readonly sqlite3_stmt statement;
        private readonly int hash, received, user, version, session, strategy, start, end, gameovers, score, turns, periods, distances, extra, rawData;

        // Preparing at open makes a database whose table does not fit fail at start, not at the first post.
        public InsertStatement(sqlite3 database)
        {
            this.database = database;
            Check(raw.sqlite3_prepare_v2(database, Sql, out statement));
            hash = Index("$hash");
            received = Index("$received");
            user = Index("$user");
            version = Index("$version");
            session = Index("$session");
            strategy = Index("$strategy");
            start = Index("$start");
            end = Index("$end");
            gameovers = Index("$gameovers");
            score = Index("$score");
            turns = Index("$turns");
            periods = Index("$periods");
            distances = Index("$distances");
            extra = Index("$extra");
            rawData = Index("$raw");
        }

        /// <summary>Inserts the record; its new id, or null when its content is stored already.</summary>
        public long? Run(PreparedRecord write, ReadOnlySpan<byte> receivedAt)
        {
            var record = write.Record;
            try
            {
                Check(raw.sqlite3_bind_blob(statement, hash, write.Hash));
                BindText(received, receivedAt);
                BindText(user, record.UserID);
                BindText(version, record.ApplicationVersion);
                Check(raw.sqlite3_bind_int(statement, session, record.SessionNumber));
                BindText(strategy, record.Strategy);
                BindText(start, record.StartSessionDate);
                BindText(end, record.EndSessionDate);
                Check(raw.sqlite3_bind_int(statement, gameovers, record.GameoverCount));
                Check(raw.sqlite3_bind_int(statement, score, record.TotalGameScore));
                Check(raw.sqlite3_bind_int(statement, turns, record.TurningPoints));
                BindText(periods, write.PassedTimePeriodsUtf8);
                BindText(distances, write.DistancesOnTurnUtf8);
                BindText(extra, StoredSessionRows.ExtraFieldsColumn(record));
                BindText(rawData, record.RawUtf8.Span);

                var step = raw.sqlite3_step(statement);
                if (step == raw.SQLITE_DONE)
                    return null; // no row returned: the conflict clause kept the stored one
                if (step != raw.SQLITE_ROW)
                    Check(step);
                var id = raw.sqlite3_column_int64(statement, 0);
                var done = raw.sqlite3_step(statement);
                if (done != raw.SQLITE_DONE)
                    Check(done);
                return id;
            }
            finally
            {
                // Drops SQLite's copies of the bound texts now, not when the next record is bound.
                raw.sqlite3_reset(statement);
                raw.sqlite3_clear_bindings(statement);
            }
        }

        public void Dispose() => statement.Dispose();

        private int Index(string name)
        {
            var index = raw.sqlite3_bind_parameter_index(statement, name);
            return index > 0 ? index : throw new InvalidOperationException($"The insert has no parameter {name}.");
        }

        // An empty span would reach SQLite as a null pointer, which binds NULL, not an empty text.
        private void BindText(int index, ReadOnlySpan<byte> utf8) =>
            Check(utf8.IsEmpty ? raw.sqlite3_bind_text(statement, index, "") : raw.sqlite3_bind_text(statement, index, utf8));

        // As UTF-8, through a pooled buffer: SQLite would take a leading U+FEFF in UTF-16 text for
        // a byte-order mark and drop it. SQLite copies what is bound, so the buffer goes back at once.
        private void BindText(int index, string? text)
        {
            if (text is null)
            {
                Check(raw.sqlite3_bind_null(statement, index));
                return;
            }
            var buffer = RecordBuffers.Rent(Math.Max(1, Encoding.UTF8.GetByteCount(text)));
            try
            {
                BindText(index, buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer)));
            }
            finally
            {
                RecordBuffers.Return(buffer);
            }
        }

        private void Check(int result)
        {
            if (result != raw.SQLITE_OK)
                SqliteException.ThrowExceptionForRC(result, database);
        }
    }

    private static DateTimeOffset ReceivedAt(DbDataReader reader) => DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
