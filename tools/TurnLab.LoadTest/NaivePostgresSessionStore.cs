/*
 * Stores session records in PostgreSQL with one statement per call and no batching, queue or lock.
 * Adding a record prepares its hash and UTF-8 columns, tries the insert, and only when the hash is
 * already in the table looks up the row that holds it. Concurrent callers share nothing but the
 * data source, which lends each command a pooled connection while it runs. Counting asks the
 * database, and reading back yields nothing.
 */
using System.Runtime.CompilerServices;
using Npgsql;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.LoadTest;

/// <summary>
/// The yardstick for the service's PostgreSQL batches: each post is one INSERT of its own,
/// committed by itself (the database's autocommit) and answered once that commit returned, so as
/// durable as the service's store. Same table, same columns, same unique content hash.
/// </summary>
internal sealed class NaivePostgresSessionStore(string connectionString) : ISessionStore, IAsyncDisposable
{
    /// <summary>
    /// RETURNING gives a row only when one was inserted; a conflict on the hash gives none, which
    /// is how AddAsync tells a duplicate. The database fills received_at itself, so from there on
    /// parameter numbers run one behind column positions: user_id is the third column but $2.
    /// </summary>
    private const string Insert = """
        INSERT INTO sessions (content_hash, received_at, user_id, application_version, session_number, strategy,
            start_session_date, end_session_date, gameover_count, total_game_score, turning_points,
            passed_time_periods, distances_on_turn, extra_fields, raw_data)
        VALUES ($1, now(), $2, $3, $4, $5, $6, $7, $8, $9, $10, convert_from($11, 'UTF8'), convert_from($12, 'UTF8'), $13, convert_from($14, 'UTF8'))
        ON CONFLICT (content_hash) DO NOTHING
        RETURNING id
        """;

    private readonly NpgsqlDataSource dataSource = NpgsqlDataSource.Create(connectionString);

    public async Task<StoreResult> AddAsync(SessionRecord record, CancellationToken cancellationToken = default)
    {
        var write = PreparedRecord.Of(record);
        await using var command = dataSource.CreateCommand(Insert);
        // The parameters are positional: the order of these Add calls must match $1 to $14 in
        // Insert, so a new column means changing both together.
        var parameters = command.Parameters;
        parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = write.Hash });
        parameters.Add(Text(record.UserID));
        parameters.Add(Text(record.ApplicationVersion));
        parameters.Add(new NpgsqlParameter<int> { TypedValue = record.SessionNumber });
        parameters.Add(Text(record.Strategy));
        parameters.Add(Text(record.StartSessionDate));
        parameters.Add(Text(record.EndSessionDate));
        parameters.Add(new NpgsqlParameter<int> { TypedValue = record.GameoverCount });
        parameters.Add(new NpgsqlParameter<int> { TypedValue = record.TotalGameScore });
        parameters.Add(new NpgsqlParameter<int> { TypedValue = record.TurningPoints });
        // Sent as bytes and turned into text by convert_from in the database, which spares this
        // side decoding the UTF-8 into a string first.
        parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = write.PassedTimePeriodsUtf8.ToArray() });
        parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = write.DistancesOnTurnUtf8.ToArray() });
        parameters.Add(Text(StoredSessionRows.ExtraFieldsColumn(record)));
        parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = record.RawUtf8.ToArray() });
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        // Reached when the insert returned no row. The conflicting row is committed by then,
        // because ON CONFLICT waits for a competing insert to finish, so this separate statement
        // can see it. The cast relies on that row still being there.
        await using var find = dataSource.CreateCommand("SELECT id FROM sessions WHERE content_hash = $1");
        find.Parameters.Add(new NpgsqlParameter<byte[]> { TypedValue = write.Hash });
        return new StoreResult((long)(await find.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!, IsDuplicate: true);
    }

    public async Task<long> CountAsync(CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("SELECT COUNT(*) FROM sessions");
        // COUNT(*) yields one bigint row even for an empty table, so the result is a non-null
        // long.
        return (long)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    public async IAsyncEnumerable<StoredSession> ReadAllAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await Task.CompletedTask.ConfigureAwait(false);
        yield break; // the load test only counts
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    private static NpgsqlParameter<string?> Text(string? value) => new() { TypedValue = value };
}
