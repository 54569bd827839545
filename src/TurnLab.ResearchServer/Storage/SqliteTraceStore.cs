using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Traces in their own table of the records' SQLite file. A trace is posted once a game and
/// seldom, so each is one transaction of its own; the unique index on a game's identity keeps one per game.
/// </summary>
internal sealed class SqliteTraceStore : ITraceStore
{
    // A game is known by its link fields and the launch's session number (0 when a trace did not
    // say it). An earlier build kept no session number and had a unique rule on the link fields
    // alone, which dropped the trace of a second game that shared them: Upgrade rebuilds such a table.
    private const string Table = """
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

    private const string Columns = "id, received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data";

    // Of the traces with a record's link fields, the one of its session, else one kept without a session number.
    internal const string FindCondition = "user_id = {0} AND start_session_date = {1} AND gameover_count = {2} AND session_number IN ({3}, 0) ORDER BY session_number = {3} DESC LIMIT 1";

    private readonly string connectionString;

    private SqliteTraceStore(string connectionString) => this.connectionString = connectionString;

    /// <summary>Opens the database file beside the records and makes the table when it is missing, or upgrades one of an earlier build.</summary>
    public static SqliteTraceStore Open(string databasePath, ILogger? logger = null)
    {
        var fullPath = Path.GetFullPath(databasePath);
        // Every record is the participants': no other user of the machine reads them.
        OwnerOnlyFiles.CreateFolder(Path.GetDirectoryName(fullPath)!);
        OwnerOnlyFiles.PrepareFile(fullPath);
        var connectionString = new SqliteConnectionStringBuilder { DataSource = fullPath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var setup = connection.CreateCommand();
        setup.CommandText = "PRAGMA journal_mode = WAL;";
        setup.ExecuteNonQuery();
        Upgrade(connection, logger);
        return new SqliteTraceStore(connectionString);
    }

    /// <summary>
    /// Makes the table, or rebuilds one without session numbers: SQLite cannot drop a table's own
    /// unique rule, so its rows move to a new table (ids kept, session numbers read from their
    /// text) in one transaction.
    /// </summary>
    private static void Upgrade(SqliteConnection connection, ILogger? logger)
    {
        using var transaction = connection.BeginTransaction(); // immediate: a second opener waits for this one
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT COUNT(*) FROM pragma_table_info('traces') WHERE name = 'session_number'; SELECT COUNT(*) FROM pragma_table_info('traces')";
        long withSession, columns;
        using (var reader = command.ExecuteReader())
        {
            reader.Read();
            withSession = reader.GetInt64(0);
            reader.NextResult();
            reader.Read();
            columns = reader.GetInt64(0);
        }

        if (columns > 0 && withSession == 0)
        {
            command.CommandText = "ALTER TABLE traces RENAME TO traces_before_sessions; " + Table + """
                INSERT INTO traces (id, received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data, session_number)
                SELECT id, received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data, 0 FROM traces_before_sessions ORDER BY id;
                DROP TABLE traces_before_sessions;
                """;
            command.ExecuteNonQuery();
            var (kept, numbered) = FillSessionNumbers(connection, transaction);
            // Said as a warning: it happens once per database, and a service of an earlier build cannot store traces in it after.
            logger?.LogWarning("Trace table upgraded: a trace is now known by its session number too ({Kept} earlier traces kept, {Numbered} of them numbered from their own text); services of an earlier build can no longer store traces in this database", kept, numbered);
        }
        else
        {
            command.CommandText = Table;
            command.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>
    /// Gives the traces of an earlier build the session number their posted text holds, so each
    /// links to its own game rather than to any record with the same link fields; a trace whose
    /// text has none keeps 0. The earlier rule kept those link fields unique, so no two collide.
    /// </summary>
    internal static (int Kept, int Numbered) FillSessionNumbers(DbConnection connection, DbTransaction transaction)
    {
        var found = new List<(long Id, int Session)>();
        var kept = 0;
        using (var select = connection.CreateCommand())
        {
            select.Transaction = transaction;
            select.CommandText = $"SELECT id, raw_data FROM traces WHERE session_number = {TraceRecord.UnknownSession}";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                kept++;
                if (SessionNumberIn(reader.GetString(1)) is int session and not TraceRecord.UnknownSession)
                    found.Add((reader.GetInt64(0), session));
            }
        }

        using var update = connection.CreateCommand();
        update.Transaction = transaction;
        update.CommandText = "UPDATE traces SET session_number = @session WHERE id = @id";
        var sessionParameter = update.CreateParameter();
        sessionParameter.ParameterName = "@session";
        var idParameter = update.CreateParameter();
        idParameter.ParameterName = "@id";
        update.Parameters.Add(sessionParameter);
        update.Parameters.Add(idParameter);
        foreach (var (id, session) in found)
        {
            sessionParameter.Value = session;
            idParameter.Value = id;
            update.ExecuteNonQuery();
        }

        return (kept, found.Count);
    }

    private static int? SessionNumberIn(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("SessionNumber", out var number)
                && number.ValueKind == JsonValueKind.Number
                && number.TryGetInt32(out var session) ? session : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public async Task<StoreResult> AddAsync(TraceRecord trace, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA synchronous = FULL;
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data)
            VALUES ($at, $user, $start, $count, $session, $distances, $raw)
            ON CONFLICT (user_id, start_session_date, gameover_count, session_number) DO NOTHING
            RETURNING id
            """;
        command.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$user", trace.UserID);
        command.Parameters.AddWithValue("$start", trace.StartSessionDate);
        command.Parameters.AddWithValue("$count", trace.GameoverCount);
        command.Parameters.AddWithValue("$session", trace.SessionNumber);
        command.Parameters.AddWithValue("$distances", JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray));
        command.Parameters.AddWithValue("$raw", trace.Json);
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        var stored = await FindAsync(trace.UserID, trace.StartSessionDate, trace.GameoverCount, trace.SessionNumber, cancellationToken).ConfigureAwait(false);
        return new StoreResult(stored?.Id ?? 0, IsDuplicate: true);
    }

    public async IAsyncEnumerable<StoredTrace> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM traces ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return Read(reader);
    }

    public async IAsyncEnumerable<TraceRecord> ReadDistancesAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = DistancesQuery;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return ReadDistances(reader);
    }

    public async Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, int sessionNumber, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM traces WHERE " + string.Format(CultureInfo.InvariantCulture, FindCondition, "$user", "$start", "$count", "$session");
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$start", startSessionDate);
        command.Parameters.AddWithValue("$count", gameoverCount);
        command.Parameters.AddWithValue("$session", sessionNumber);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? Read(reader) : null;
    }

    /// <summary>The linking fields and precise distances of every trace (the query both stores run).</summary>
    internal const string DistancesQuery = "SELECT user_id, start_session_date, gameover_count, session_number, precise_distances FROM traces ORDER BY id";

    internal static TraceRecord ReadDistances(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3), JsonSerializer.Deserialize<double[]>(reader.GetString(4)) ?? [], "");

    internal static StoredTrace Read(DbDataReader reader) => new(
        reader.GetInt64(0),
        reader.GetFieldValue<object>(1) is string text
            ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : reader.GetFieldValue<DateTimeOffset>(1),
        new TraceRecord(reader.GetString(2), reader.GetString(3), reader.GetInt32(4), reader.GetInt32(5), JsonSerializer.Deserialize<double[]>(reader.GetString(6)) ?? [], reader.GetString(7)));

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }
}
