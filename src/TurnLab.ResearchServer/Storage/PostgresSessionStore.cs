using System.Data.Common;
using System.Runtime.CompilerServices;
using Npgsql;
using NpgsqlTypes;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Session records in a PostgreSQL database, for a study that outgrows one machine. Every post is
/// its own committed statement; the content hash's unique constraint keeps each content once, even
/// for concurrent posts of the same record.
/// </summary>
internal sealed class PostgresSessionStore : ISessionStore, IAsyncDisposable
{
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
        )
        """;

    private const string Insert = """
        INSERT INTO sessions (content_hash, user_id, application_version, session_number, strategy,
            start_session_date, end_session_date, gameover_count, total_game_score, turning_points,
            passed_time_periods, distances_on_turn, extra_fields, raw_data)
        VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13, $14)
        ON CONFLICT (content_hash) DO NOTHING
        RETURNING id
        """;


    private readonly NpgsqlDataSource dataSource;
    private readonly ILogger logger;

    private PostgresSessionStore(NpgsqlDataSource dataSource, ILogger logger)
    {
        this.dataSource = dataSource;
        this.logger = logger;
    }

    /// <summary>Connects, creates the table when missing, and fails here when the database cannot be reached.</summary>
    public static PostgresSessionStore Open(string connectionString, ILogger<PostgresSessionStore> logger)
    {
        var dataSource = NpgsqlDataSource.Create(connectionString);
        try
        {
            using var command = dataSource.CreateCommand(Schema);
            command.ExecuteNonQuery();
            return new PostgresSessionStore(dataSource, logger);
        }
        catch
        {
            dataSource.Dispose();
            throw;
        }
    }

    public async Task<StoreResult> AddAsync(SessionRecord record, CancellationToken cancellationToken = default)
    {
        var hash = CanonicalJson.ContentHash(record);
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using (var insert = new NpgsqlCommand(Insert, connection))
        {
            var parameters = insert.Parameters;
            parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = hash });
            parameters.Add(Text(record.UserID));
            parameters.Add(Text(record.ApplicationVersion));
            parameters.Add(new NpgsqlParameter<int> { TypedValue = record.SessionNumber });
            parameters.Add(Text(record.Strategy));
            parameters.Add(Text(record.StartSessionDate));
            parameters.Add(Text(record.EndSessionDate));
            parameters.Add(new NpgsqlParameter<int> { TypedValue = record.GameoverCount });
            parameters.Add(new NpgsqlParameter<int> { TypedValue = record.TotalGameScore });
            parameters.Add(new NpgsqlParameter<int> { TypedValue = record.TurningPoints });
            parameters.Add(Text(CanonicalJson.WriteNumbers(record.PassedTimePeriodsArray)));
            parameters.Add(Text(CanonicalJson.WriteNumbers(record.DistancesOnTurnArray)));
            parameters.Add(Text(record.ExtraFieldsJson));
            parameters.Add(Text(record.RawJson));
            if (await insert.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
                return new StoreResult(id, IsDuplicate: false);
        }

        // The same content is stored already (a concurrent insert of it waited for that one to commit).
        await using var find = new NpgsqlCommand("SELECT id FROM sessions WHERE content_hash = $1", connection);
        find.Parameters.Add(new NpgsqlParameter { NpgsqlDbType = NpgsqlDbType.Bytea, Value = hash });
        return new StoreResult((long)(await find.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!, IsDuplicate: true);
    }

    public async Task<long> CountAsync(CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("SELECT COUNT(*) FROM sessions");
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    public async IAsyncEnumerable<StoredSession> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand($"SELECT {StoredSessionRows.Columns} FROM sessions ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            if (StoredSessionRows.Read(reader, ReceivedAt, logger) is { } session)
                yield return session;
        }
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    private static NpgsqlParameter Text(string? value) =>
        new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    private static DateTimeOffset ReceivedAt(DbDataReader reader) => new DateTimeOffset(reader.GetDateTime(1), TimeSpan.Zero);
}
