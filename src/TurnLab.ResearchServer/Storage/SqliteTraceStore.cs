/*
 * Stores one trace per game and reads traces back singly, in id order or as distances only. A game
 * is identified by user, session start, game-over count and session number together. Adding relies
 * on the table's unique index to detect a repeat, then looks up the stored row to answer with its
 * id. Each call uses its own connection from the shared database object, and TraceRows supplies
 * the read queries and turns rows into objects.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Traces in their own table of the records' SQLite file. A trace is posted once a game and
/// seldom, so each is one transaction of its own; the unique index on a game's identity keeps one per game.
/// </summary>
internal sealed class SqliteTraceStore(SqliteDatabase database, TimeProvider time) : ITraceStore
{
    /// <summary>Opens (or creates) the database file beside the records and migrates its schema.</summary>
    public static SqliteTraceStore Open(string databasePath, ILogger logger) =>
        new(SqliteDatabase.Open(databasePath, logger, TimeProvider.System), TimeProvider.System);

    /// <summary>
    /// Returns the new id, or the id of the trace already stored for that game. The first trace
    /// stays: a second post with the same four identity values but other distances changes nothing
    /// and comes back as a duplicate.
    /// </summary>
    public async Task<StoreResult> AddAsync(TraceRecord trace, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA synchronous = FULL;
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, session_number, precise_distances, raw_data)
            VALUES ($at, $user, $start, $count, $session, $distances, $raw)
            ON CONFLICT (user_id, start_session_date, gameover_count, session_number) DO NOTHING
            RETURNING id
            """;
        command.Parameters.AddWithValue("$at", time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        command.Parameters.AddWithValue("$user", trace.UserID);
        command.Parameters.AddWithValue("$start", trace.StartSessionDate);
        command.Parameters.AddWithValue("$count", trace.GameoverCount);
        command.Parameters.AddWithValue("$session", trace.SessionNumber);
        command.Parameters.AddWithValue("$distances", JsonSerializer.Serialize(trace.PreciseDistancesOnTurnArray));
        command.Parameters.AddWithValue("$raw", trace.Json);
        // A conflict returns no row, so the scalar is not a long and the code falls through to the
        // lookup.
        if (await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) is long id)
            return new StoreResult(id, IsDuplicate: false);

        var stored = await FindAsync(trace.UserID, trace.StartSessionDate, trace.GameoverCount, trace.SessionNumber, cancellationToken).ConfigureAwait(false);
        // The lookup runs after the insert, on another connection, so a deletion can remove the
        // row in between. The result is then id 0, still marked as a duplicate.
        return new StoreResult(stored?.Id ?? 0, IsDuplicate: true);
    }

    /// <summary>
    /// Ids are generated from 1 upwards, so starting after 0 covers the whole table.
    /// </summary>
    public IAsyncEnumerable<StoredTrace> ReadAllAsync(CancellationToken cancellationToken = default) => ReadAfterAsync(0, cancellationToken);

    /// <summary>
    /// The bound is exclusive: after 40, the first trace returned is the next one stored above 40,
    /// and gaps left by deletions do no harm. A caller can resume by passing the last id it saw.
    /// The connection stays open while the caller enumerates.
    /// </summary>
    public async IAsyncEnumerable<StoredTrace> ReadAfterAsync(long afterId, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The column list comes from TraceRows because TraceRows.Read has to find the columns it
        // expects.
        command.CommandText = $"SELECT {TraceRows.Columns} FROM traces WHERE id > $after ORDER BY id";
        command.Parameters.AddWithValue("$after", afterId);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return TraceRows.Read(reader);
    }

    /// <summary>
    /// Uses a query and row reader of their own, which belong together: ReadDistances reads the
    /// rows DistancesQuery selects.
    /// </summary>
    public async IAsyncEnumerable<TraceRecord> ReadDistancesAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = TraceRows.DistancesQuery;
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            yield return TraceRows.ReadDistances(reader);
    }

    /// <summary>
    /// The unique index allows at most one row for these four values, so a single read is enough;
    /// null means no such trace is stored.
    /// </summary>
    public async Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, int sessionNumber, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // The names passed here are placed in the query as its parameters, so they must be the
        // same as those bound below.
        command.CommandText = TraceRows.FindQuery("$user", "$start", "$count", "$session");
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$start", startSessionDate);
        command.Parameters.AddWithValue("$count", gameoverCount);
        command.Parameters.AddWithValue("$session", sessionNumber);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false) ? TraceRows.Read(reader) : null;
    }
}
