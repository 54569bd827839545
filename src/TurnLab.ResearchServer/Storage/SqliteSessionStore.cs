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
internal sealed class SqliteSessionStore : ISessionStore, IExperimentTableStore, IAsyncDisposable
{
    private const string Schema = """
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


    private readonly string connectionString;
    private readonly SqliteConnection writerConnection;
    private readonly InsertStatement insert;
    private readonly SqliteCommand findByHash;
    private readonly ILogger logger;
    private readonly WalSync walSync;
    private readonly WalCheckpoints checkpoints;
    private readonly GroupCommitQueue queue;

    private SqliteSessionStore(string connectionString, string databasePath, SqliteConnection writerConnection, ILogger logger, int longLogPages)
    {
        this.connectionString = connectionString;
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
    /// Opens (or creates) the database file and its schema, and starts the writer. Its log is
    /// finished by the writer once it is <paramref name="longLogPages"/> long (about 160 MB by default: the
    /// writer's own checkpoint holds the posts for a few milliseconds, so it should come seldom).
    /// </summary>
    public static SqliteSessionStore Open(string databasePath, ILogger<SqliteSessionStore> logger, int longLogPages = 40_000)
    {
        var fullPath = Path.GetFullPath(databasePath);
        // Every record is the participants': no other user of the machine reads them.
        OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(fullPath)!);
        OwnerOnlyFiles.PrepareFile(fullPath);
        // The builder quotes the path, so no character in it can change the connection's options.
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString();

        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var setup = connection.CreateCommand();
            // WAL lets readers run beside the writer. A commit does not wait for the disk here
            // (NORMAL): the store flushes the log itself before it answers, so the writer can go
            // on with the next batch meanwhile; checkpoints still flush as with FULL, and run on
            // a thread of their own (WalCheckpoints). The cache keeps the pages the writer keeps
            // returning to (the hash index above all) in memory rather than reading them again.
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -32768; " + Schema;
            setup.ExecuteNonQuery();
            return new SqliteSessionStore(connectionString, fullPath, connection, logger, longLogPages);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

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

    public async IAsyncEnumerable<StoredSession> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {StoredSessionRows.Columns} FROM sessions ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            if (StoredSessionRows.Read(reader, ReceivedAt, logger) is { } session)
                yield return session;
        }
    }

    public async Task<ExperimentTableVersion> AddUploadAsync(string text, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await InsertTableAsync(connection, text, uploaded: true, cancellationToken).ConfigureAwait(false);
    }

    public async Task<ExperimentTableVersion?> LatestUploadAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await LatestTableAsync(connection, uploaded: true, cancellationToken).ConfigureAwait(false);
    }

    public async Task<ExperimentTableVersion> KeepFileVersionAsync(string text, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        // The write lock is taken at once, so two first requests cannot both add the same version.
        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(System.Data.IsolationLevel.Serializable, cancellationToken).ConfigureAwait(false);
        var latest = await LatestTableAsync(connection, uploaded: false, cancellationToken).ConfigureAwait(false);
        var version = latest is not null && latest.Hash == ExperimentTableVersion.HashOf(text)
            ? latest
            : await InsertTableAsync(connection, text, uploaded: false, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return version;
    }

    public async Task MarkServedAsync(long id, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "UPDATE experiment_tables SET first_served_at = $at WHERE id = $id AND first_served_at IS NULL";
        command.Parameters.AddWithValue("$at", at.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$id", id);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ExperimentTableVersion>> ReadServedAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {TableColumns} FROM experiment_tables WHERE first_served_at IS NOT NULL ORDER BY first_served_at, id";
        return await ReadTablesAsync(command, cancellationToken).ConfigureAwait(false);
    }

    private const string TableColumns = "id, text, content_hash, uploaded, first_served_at";

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }

    private static async Task<ExperimentTableVersion> InsertTableAsync(SqliteConnection connection, string text, bool uploaded, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO experiment_tables (uploaded, content_hash, text, created_at) VALUES ($uploaded, $hash, $text, $created)
            RETURNING id
            """;
        var hash = ExperimentTableVersion.HashOf(text);
        command.Parameters.AddWithValue("$uploaded", uploaded ? 1 : 0);
        command.Parameters.AddWithValue("$hash", hash);
        command.Parameters.AddWithValue("$text", text);
        command.Parameters.AddWithValue("$created", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        var id = (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
        return new ExperimentTableVersion(id, text, hash, uploaded, null);
    }

    private static async Task<ExperimentTableVersion?> LatestTableAsync(SqliteConnection connection, bool uploaded, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {TableColumns} FROM experiment_tables WHERE uploaded = $uploaded ORDER BY id DESC LIMIT 1";
        command.Parameters.AddWithValue("$uploaded", uploaded ? 1 : 0);
        var versions = await ReadTablesAsync(command, cancellationToken).ConfigureAwait(false);
        return versions.Count == 0 ? null : versions[0];
    }

    private static async Task<IReadOnlyList<ExperimentTableVersion>> ReadTablesAsync(SqliteCommand command, CancellationToken cancellationToken)
    {
        var versions = new List<ExperimentTableVersion>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            DateTimeOffset? served = reader.IsDBNull(4)
                ? null
                : DateTimeOffset.Parse(reader.GetString(4), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
            versions.Add(new ExperimentTableVersion(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3) != 0, served));
        }
        return versions;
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
        var receivedAt = Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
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
            var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, Encoding.UTF8.GetByteCount(text)));
            try
            {
                BindText(index, buffer.AsSpan(0, Encoding.UTF8.GetBytes(text, buffer)));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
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
