/*
 * Keeps experiment tables as rows of one database table, where an uploaded flag separates
 * researchers' uploads from versions of the table file. The public methods each open a connection
 * of their own and hand it to the private helpers, which build the commands and turn rows into
 * version records. Derived classes supply only the connection, the exclusive transaction and the
 * conversion of times in both directions. No state is held between calls, so what callers share is
 * the database alone. A row is inserted unserved, and its first serving time is filled in later by
 * a separate call.
 */
using System.Data.Common;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The kept experiment tables in the records' database; the queries are the same on either
/// database, which differ only in how they connect, lock the table and write a time.
/// </summary>
internal abstract class ExperimentTableStore(TimeProvider time) : IExperimentTableStore
{
    /// <summary>
    /// The order matters: ReadAsync picks these columns by position, 0 for id up to 4 for
    /// first_served_at, so a change here must be matched there.
    /// </summary>
    private const string Columns = "id, text, content_hash, uploaded, first_served_at";

    /// <summary>
    /// Does not compare with earlier uploads: the same text sent twice gives two rows, and the one
    /// with the higher id becomes the latest. The single INSERT needs no explicit transaction.
    /// </summary>
    public async Task<ExperimentTableVersion> AddUploadAsync(string text, CancellationToken cancellationToken = default)
    {
        await using var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        return await InsertAsync(connection, null, text, uploaded: true, cancellationToken).ConfigureAwait(false);
    }

    public async Task<ExperimentTableVersion?> LatestUploadAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        return await LatestAsync(connection, null, uploaded: true, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Compares only with the newest file version, not with older ones: a file that goes from A to
    /// B and back to A leaves three rows, since the third call finds B as the latest.
    /// </summary>
    public async Task<ExperimentTableVersion> KeepFileVersionAsync(string text, CancellationToken cancellationToken = default)
    {
        await using var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        // Several requests, or several service instances, may serve the same file at once: one at a time adds its version.
        await using var transaction = await BeginExclusiveAsync(connection, cancellationToken).ConfigureAwait(false);
        // Must run inside the exclusive transaction: two callers reading the same latest row
        // before either inserts would both add the new text.
        var latest = await LatestAsync(connection, transaction, uploaded: false, cancellationToken).ConfigureAwait(false);
        var version = latest is not null && latest.Hash == ExperimentTableVersion.HashOf(text)
            ? latest
            : await InsertAsync(connection, transaction, text, uploaded: false, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return version;
    }

    public async Task MarkServedAsync(long id, DateTimeOffset at, CancellationToken cancellationToken = default)
    {
        await using var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        // The IS NULL condition joins check and write in one statement, so the first time written
        // stays without a transaction. An id that matches no row updates nothing and raises no
        // error.
        await using var command = Command(connection, null, "UPDATE experiment_tables SET first_served_at = @at WHERE id = @id AND first_served_at IS NULL");
        Add(command, "@at", Timestamp(at));
        Add(command, "@id", id);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<ExperimentTableVersion>> ReadServedAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await ConnectAsync(cancellationToken).ConfigureAwait(false);
        // The id settles the order of versions first served at the same time.
        await using var command = Command(connection, null, $"SELECT {Columns} FROM experiment_tables WHERE first_served_at IS NOT NULL ORDER BY first_served_at, id");
        return await ReadAsync(command, cancellationToken).ConfigureAwait(false);
    }

    protected abstract ValueTask<DbConnection> ConnectAsync(CancellationToken cancellationToken);

    /// <summary>A transaction that holds the table's write lock from its start.</summary>
    protected abstract ValueTask<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken cancellationToken);

    /// <summary>A time as the database's column takes it.</summary>
    protected abstract object Timestamp(DateTimeOffset time);

    /// <summary>
    /// The inverse of Timestamp; ReadAsync calls it only for a column that is not null.
    /// </summary>
    protected abstract DateTimeOffset ReadTimestamp(DbDataReader reader, int ordinal);

    private async Task<ExperimentTableVersion> InsertAsync(DbConnection connection, DbTransaction? transaction, string text, bool uploaded, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction,
            "INSERT INTO experiment_tables (uploaded, content_hash, text, created_at) VALUES (@uploaded, @hash, @text, @created) RETURNING id");
        var hash = ExperimentTableVersion.HashOf(text);
        Add(command, "@uploaded", uploaded);
        Add(command, "@hash", hash);
        Add(command, "@text", text);
        Add(command, "@created", Timestamp(time.GetUtcNow()));
        // The scalar arrives as an untyped object, so it is converted rather than cast to long.
        var id = Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture);
        return new ExperimentTableVersion(id, text, hash, uploaded, null);
    }

    private async Task<ExperimentTableVersion?> LatestAsync(DbConnection connection, DbTransaction? transaction, bool uploaded, CancellationToken cancellationToken)
    {
        // The highest id counts as the latest; created_at plays no part in the choice.
        await using var command = Command(connection, transaction, $"SELECT {Columns} FROM experiment_tables WHERE uploaded = @uploaded ORDER BY id DESC LIMIT 1");
        Add(command, "@uploaded", uploaded);
        var versions = await ReadAsync(command, cancellationToken).ConfigureAwait(false);
        return versions.Count == 0 ? null : versions[0];
    }

    private async Task<IReadOnlyList<ExperimentTableVersion>> ReadAsync(DbCommand command, CancellationToken cancellationToken)
    {
        var versions = new List<ExperimentTableVersion>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            DateTimeOffset? served = reader.IsDBNull(4) ? null : ReadTimestamp(reader, 4);
            versions.Add(new ExperimentTableVersion(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetBoolean(3), served));
        }
        return versions;
    }

    private static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Add(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }
}
