using System.Data.Common;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Traces in their own table of the records' SQLite file. A trace is posted once a game and
/// seldom, so each is one transaction of its own; the key's unique constraint keeps one per game.
/// </summary>
internal sealed class SqliteTraceStore : ITraceStore
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS traces (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            user_id TEXT NOT NULL,
            start_session_date TEXT NOT NULL,
            gameover_count INTEGER NOT NULL,
            precise_distances TEXT NOT NULL,
            raw_data TEXT NOT NULL,
            UNIQUE (user_id, start_session_date, gameover_count)
        );
        """;

    private const string Columns = "id, received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data";

    private readonly string connectionString;

    private SqliteTraceStore(string connectionString) => this.connectionString = connectionString;

    /// <summary>Opens the database file beside the records and makes the table when it is missing.</summary>
    public static SqliteTraceStore Open(string databasePath)
    {
        var fullPath = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(fullPath)!);
        var connectionString = new SqliteConnectionStringBuilder { DataSource = fullPath, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var setup = connection.CreateCommand();
        setup.CommandText = "PRAGMA journal_mode = WAL; " + Schema;
        setup.ExecuteNonQuery();
        return new SqliteTraceStore(connectionString);
    }

    public async Task<StoreResult> AddAsync(TraceRecord trace, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA synchronous = FULL;
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data)
            VALUES ($at, $user, $start, $count, $distances, $raw)
            ON CONFLICT (user_id, start_session_date, gameover_count) DO NOTHING
            RETURNING id
            """;
        command.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$user", trace.UserID);
        command.Parameters.AddWithValue("$start", trace.StartSessionDate);
        command.Parameters.AddWithValue("$count", trace.GameoverCount);
        command.Parameters.AddWithValue("$distances", JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray));
        command.Parameters.AddWithValue("$raw", trace.Json);
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        var stored = await FindAsync(trace.UserID, trace.StartSessionDate, trace.GameoverCount, cancellationToken).ConfigureAwait(false);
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

    public async Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM traces WHERE user_id = $user AND start_session_date = $start AND gameover_count = $count";
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$start", startSessionDate);
        command.Parameters.AddWithValue("$count", gameoverCount);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? Read(reader) : null;
    }

    /// <summary>The linking fields and precise distances of every trace (the query both stores run).</summary>
    internal const string DistancesQuery = "SELECT user_id, start_session_date, gameover_count, precise_distances FROM traces ORDER BY id";

    internal static TraceRecord ReadDistances(DbDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetInt32(2), JsonSerializer.Deserialize<double[]>(reader.GetString(3)) ?? [], "");

    internal static StoredTrace Read(DbDataReader reader) => new(
        reader.GetInt64(0),
        reader.GetFieldValue<object>(1) is string text
            ? DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)
            : reader.GetFieldValue<DateTimeOffset>(1),
        new TraceRecord(reader.GetString(2), reader.GetString(3), reader.GetInt32(4), JsonSerializer.Deserialize<double[]>(reader.GetString(5)) ?? [], reader.GetString(6)));

    private async Task<SqliteConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        return connection;
    }
}
