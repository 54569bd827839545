using System.Runtime.CompilerServices;
using System.Text.Json;
using Npgsql;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>Traces in their own table of the records' PostgreSQL database; the key's unique constraint keeps one per game, also across service instances.</summary>
internal sealed class PostgresTraceStore : ITraceStore, IAsyncDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS traces (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            received_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            user_id TEXT NOT NULL,
            start_session_date TEXT NOT NULL,
            gameover_count INTEGER NOT NULL,
            precise_distances TEXT NOT NULL,
            raw_data TEXT NOT NULL,
            UNIQUE (user_id, start_session_date, gameover_count)
        )
        """;

    private const string Columns = "id, received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data";

    private readonly NpgsqlDataSource dataSource;

    private PostgresTraceStore(NpgsqlDataSource dataSource) => this.dataSource = dataSource;

    public static PostgresTraceStore Open(string connectionString)
    {
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var command = dataSource.CreateCommand(Schema);
            command.ExecuteNonQuery();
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
            INSERT INTO traces (user_id, start_session_date, gameover_count, precise_distances, raw_data)
            VALUES ($1, $2, $3, $4, $5)
            ON CONFLICT (user_id, start_session_date, gameover_count) DO NOTHING
            RETURNING id
            """);
        command.Parameters.AddWithValue(trace.UserID);
        command.Parameters.AddWithValue(trace.StartSessionDate);
        command.Parameters.AddWithValue(trace.GameoverCount);
        command.Parameters.AddWithValue(JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray));
        command.Parameters.AddWithValue(trace.Json);
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        var stored = await FindAsync(trace.UserID, trace.StartSessionDate, trace.GameoverCount, cancellationToken).ConfigureAwait(false);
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

    public async Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand($"SELECT {Columns} FROM traces WHERE user_id = $1 AND start_session_date = $2 AND gameover_count = $3");
        command.Parameters.AddWithValue(userId);
        command.Parameters.AddWithValue(startSessionDate);
        command.Parameters.AddWithValue(gameoverCount);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? SqliteTraceStore.Read(reader) : null;
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
