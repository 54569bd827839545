using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Session records in one SQLite file. One writer takes the queued records in batches, one
/// transaction each (<see cref="GroupCommitQueue"/>), and completes every caller only after its
/// batch committed; the content hash's unique constraint keeps each content once.
/// </summary>
internal sealed class SqliteSessionStore : ISessionStore, IAsyncDisposable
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
        """;


    private readonly string connectionString;
    private readonly SqliteConnection writerConnection;
    private readonly SqliteCommand insert;
    private readonly SqliteCommand findByHash;
    private readonly ILogger logger;
    private readonly GroupCommitQueue queue;

    private SqliteSessionStore(string connectionString, SqliteConnection writerConnection, ILogger logger)
    {
        this.connectionString = connectionString;
        this.writerConnection = writerConnection;
        this.logger = logger;
        insert = PrepareInsert(writerConnection);
        findByHash = writerConnection.CreateCommand();
        findByHash.CommandText = "SELECT id FROM sessions WHERE content_hash = $hash";
        findByHash.Parameters.Add("$hash", SqliteType.Blob);
        queue = new GroupCommitQueue(batch => Task.FromResult(WriteBatch(batch)), logger);
    }

    /// <summary>Runs just before each batch's commit; a test makes it throw to see a failed commit.</summary>
    internal Action<IReadOnlyList<PreparedRecord>>? BeforeCommit { get; set; }

    /// <summary>Opens (or creates) the database file and its schema, and starts the writer.</summary>
    public static SqliteSessionStore Open(string databasePath, ILogger<SqliteSessionStore> logger)
    {
        var fullPath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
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
            // WAL lets readers run beside the writer; FULL makes each commit survive a power cut.
            setup.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " + Schema;
            setup.ExecuteNonQuery();
            return new SqliteSessionStore(connectionString, connection, logger);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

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

    public async ValueTask DisposeAsync()
    {
        await queue.DisposeAsync().ConfigureAwait(false);
        insert.Dispose();
        findByHash.Dispose();
        writerConnection.Dispose();
        SqliteConnection.ClearPool(writerConnection);
    }

    private static SqliteCommand PrepareInsert(SqliteConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO sessions (content_hash, received_at, user_id, application_version, session_number,
                strategy, start_session_date, end_session_date, gameover_count, total_game_score,
                turning_points, passed_time_periods, distances_on_turn, extra_fields, raw_data)
            VALUES ($hash, $received, $user, $version, $session, $strategy, $start, $end, $gameovers,
                $score, $turns, $periods, $distances, $extra, $raw)
            ON CONFLICT (content_hash) DO NOTHING
            RETURNING id
            """;
        command.Parameters.Add("$hash", SqliteType.Blob);
        foreach (var name in new[] { "$received", "$user", "$version", "$strategy", "$start", "$end", "$periods", "$distances", "$extra", "$raw" })
            command.Parameters.Add(name, SqliteType.Text);
        foreach (var name in new[] { "$session", "$gameovers", "$score", "$turns" })
            command.Parameters.Add(name, SqliteType.Integer);
        // Preparing now makes a database whose table does not fit fail at start, not at the first post.
        command.Prepare();
        return command;
    }

    private StoreResult[] WriteBatch(IReadOnlyList<PreparedRecord> batch)
    {
        var results = new StoreResult[batch.Count];
        var receivedAt = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        using var transaction = writerConnection.BeginTransaction();
        insert.Transaction = transaction;
        findByHash.Transaction = transaction;
        for (var i = 0; i < batch.Count; i++)
        {
            var write = batch[i];
            SetInsertValues(write, receivedAt);
            if (insert.ExecuteScalar() is long id)
            {
                results[i] = new StoreResult(id, IsDuplicate: false);
                continue;
            }
            findByHash.Parameters["$hash"].Value = write.Hash;
            results[i] = new StoreResult((long)findByHash.ExecuteScalar()!, IsDuplicate: true);
        }
        BeforeCommit?.Invoke(batch);
        transaction.Commit();
        return results;
    }

    private void SetInsertValues(PreparedRecord write, string receivedAt)
    {
        var record = write.Record;
        var parameters = insert.Parameters;
        parameters["$hash"].Value = write.Hash;
        parameters["$received"].Value = receivedAt;
        parameters["$user"].Value = (object?)record.UserID ?? DBNull.Value;
        parameters["$version"].Value = (object?)record.ApplicationVersion ?? DBNull.Value;
        parameters["$session"].Value = record.SessionNumber;
        parameters["$strategy"].Value = (object?)record.Strategy ?? DBNull.Value;
        parameters["$start"].Value = (object?)record.StartSessionDate ?? DBNull.Value;
        parameters["$end"].Value = (object?)record.EndSessionDate ?? DBNull.Value;
        parameters["$gameovers"].Value = record.GameoverCount;
        parameters["$score"].Value = record.TotalGameScore;
        parameters["$turns"].Value = record.TurningPoints;
        parameters["$periods"].Value = write.PassedTimePeriodsJson;
        parameters["$distances"].Value = write.DistancesOnTurnJson;
        parameters["$extra"].Value = (object?)record.ExtraFieldsJson ?? DBNull.Value;
        parameters["$raw"].Value = record.RawJson;
    }

    private static DateTimeOffset ReceivedAt(DbDataReader reader) => DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
