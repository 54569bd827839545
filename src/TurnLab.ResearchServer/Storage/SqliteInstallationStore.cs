/*
 * Keeps one deletion key hash per user and carries out a user's deletion in the SQLite file that
 * also holds the sessions and traces. Each call takes its own connection from the shared database
 * object and gives it back at the end, so the class holds no state between calls. A deletion
 * removes the user's rows, marks the key withdrawn and writes an audit row with the counts, all in
 * one transaction. The audit rows are read back later in the order they were written.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace TurnLab.ResearchServer.Storage;

/// <summary>Installation keys and deletions in the records' SQLite file; a deletion and its audit line are one transaction with the rows it removes.</summary>
internal sealed class SqliteInstallationStore(SqliteDatabase database, TimeProvider time) : IInstallationStore
{
    /// <summary>
    /// The first key wins while it is live. With no row, the insert stores the hash and withdrawn
    /// takes its default 0. With a live row (withdrawn 0) the WHERE fails and nothing changes, even
    /// for a different hash. After a deletion (withdrawn 1) the new hash replaces the old one and
    /// the key is live again. The caller is not told which case happened.
    /// </summary>
    public async Task RememberKeyAsync(string userId, string keyHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO installation_keys (user_id, key_hash) VALUES ($user, $hash)
            ON CONFLICT (user_id) DO UPDATE SET key_hash = excluded.key_hash, withdrawn = 0 WHERE installation_keys.withdrawn = 1
            """;
        command.Parameters.AddWithValue("$user", userId);
        command.Parameters.AddWithValue("$hash", keyHash);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Null means the user has no row. The query does not look at withdrawn, so the hash is still
    /// returned after a deletion.
    /// </summary>
    public async Task<string?> KeyHashAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT key_hash FROM installation_keys WHERE user_id = $user";
        command.Parameters.AddWithValue("$user", userId);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    }

    public async Task<DeletionAudit> DeleteAsync(string userId, string requestedBy, CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        // This has to run before the transaction begins, since SQLite does not let the synchronous
        // level change inside one.
        await using (var durable = connection.CreateCommand())
        {
            // The deletion is confirmed to the participant only once it is on disk.
            durable.CommandText = "PRAGMA synchronous = FULL";
            await durable.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var records = await ExecuteAsync(connection, transaction, "DELETE FROM sessions WHERE user_id = $user", userId, cancellationToken).ConfigureAwait(false);
        var traces = await ExecuteAsync(connection, transaction, "DELETE FROM traces WHERE user_id = $user", userId, cancellationToken).ConfigureAwait(false);
        // The key row is kept and only marked, which is what lets RememberKeyAsync replace it
        // later. A user without a key row matches nothing here, and the deletion goes on.
        await ExecuteAsync(connection, transaction, "UPDATE installation_keys SET withdrawn = 1 WHERE user_id = $user", userId, cancellationToken).ConfigureAwait(false);
        var audit = new DeletionAudit(time.GetUtcNow(), userId, records, traces, requestedBy);
        await using (var insert = connection.CreateCommand())
        {
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO deletions (deleted_at, user_id, records, traces, requested_by) VALUES ($at, $user, $records, $traces, $by)";
            // The UTC time is written in round-trip form, ending in Z, so AuditAsync parses back
            // the same instant with offset zero.
            insert.Parameters.AddWithValue("$at", audit.At.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            insert.Parameters.AddWithValue("$user", userId);
            insert.Parameters.AddWithValue("$records", records);
            insert.Parameters.AddWithValue("$traces", traces);
            insert.Parameters.AddWithValue("$by", requestedBy);
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        // An exception or cancellation before this point disposes the transaction uncommitted,
        // which rolls back the deletes, the withdrawal and the audit row together.
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return audit;
    }

    /// <summary>
    /// Rows are streamed, so the connection and reader stay open until the caller finishes or
    /// disposes the enumeration.
    /// </summary>
    public async IAsyncEnumerable<DeletionAudit> AuditAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT deleted_at, user_id, records, traces, requested_by FROM deletions ORDER BY id";
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            yield return new DeletionAudit(DateTimeOffset.Parse(reader.GetString(0), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4));
        }
    }

    /// <summary>
    /// Runs one statement whose only parameter is $user and returns the number of rows it changed,
    /// which DeleteAsync uses for the audit's counts. The command must carry the connection's open
    /// transaction, or Microsoft.Data.Sqlite refuses to run it.
    /// </summary>
    private static async Task<long> ExecuteAsync(SqliteConnection connection, SqliteTransaction transaction, string sql, string userId, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$user", userId);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
