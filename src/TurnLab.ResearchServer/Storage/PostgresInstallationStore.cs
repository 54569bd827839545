using System.Runtime.CompilerServices;
using Npgsql;

namespace TurnLab.ResearchServer.Storage;

/// <summary>Installation keys and deletions in the records' PostgreSQL database, beside the sessions and traces tables.</summary>
internal sealed class PostgresInstallationStore(NpgsqlDataSource dataSource, TimeProvider time) : IInstallationStore
{
    public async Task RememberKeyAsync(string userId, string keyHash, CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("""
            INSERT INTO installation_keys (user_id, key_hash) VALUES ($1, $2)
            ON CONFLICT (user_id) DO UPDATE SET key_hash = excluded.key_hash, withdrawn = FALSE WHERE installation_keys.withdrawn
            """);
        command.Parameters.AddWithValue(userId);
        command.Parameters.AddWithValue(keyHash);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<string?> KeyHashAsync(string userId, CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("SELECT key_hash FROM installation_keys WHERE user_id = $1");
        command.Parameters.AddWithValue(userId);
        return await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false) as string;
    }

    public async Task<DeletionAudit> DeleteAsync(string userId, string requestedBy, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var records = await ExecuteAsync(connection, transaction, "DELETE FROM sessions WHERE user_id = $1", userId, cancellationToken).ConfigureAwait(false);
        var traces = await ExecuteAsync(connection, transaction, "DELETE FROM traces WHERE user_id = $1", userId, cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "UPDATE installation_keys SET withdrawn = TRUE WHERE user_id = $1", userId, cancellationToken).ConfigureAwait(false);
        var audit = new DeletionAudit(time.GetUtcNow(), userId, records, traces, requestedBy);
        await using (var insert = new NpgsqlCommand("INSERT INTO deletions (deleted_at, user_id, records, traces, requested_by) VALUES ($1, $2, $3, $4, $5)", connection, transaction))
        {
            insert.Parameters.AddWithValue(audit.At.UtcDateTime);
            insert.Parameters.AddWithValue(userId);
            insert.Parameters.AddWithValue(records);
            insert.Parameters.AddWithValue(traces);
            insert.Parameters.AddWithValue(requestedBy);
            await insert.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
        }

        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return audit;
    }

    public async IAsyncEnumerable<DeletionAudit> AuditAsync([EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("SELECT deleted_at, user_id, records, traces, requested_by FROM deletions ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            yield return new DeletionAudit(new DateTimeOffset(reader.GetDateTime(0), TimeSpan.Zero), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetString(4));
        }
    }

    private static async Task<long> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, string userId, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        command.Parameters.AddWithValue(userId);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }
}
