using System.Data.Common;
using Npgsql;

namespace TurnLab.ResearchServer.Storage;

/// <summary>The kept experiment tables in the PostgreSQL database, shared by every service instance on it.</summary>
internal sealed class PostgresExperimentTableStore(NpgsqlDataSource dataSource, TimeProvider time) : ExperimentTableStore(time)
{
    protected override async ValueTask<DbConnection> ConnectAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);

    protected override async ValueTask<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken cancellationToken)
    {
        var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            await using var lockTable = connection.CreateCommand();
            lockTable.Transaction = transaction;
            lockTable.CommandText = "LOCK TABLE experiment_tables IN SHARE ROW EXCLUSIVE MODE";
            await lockTable.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return transaction;
        }
        catch
        {
            await transaction.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    protected override object Timestamp(DateTimeOffset time) => time.UtcDateTime;

    protected override DateTimeOffset ReadTimestamp(DbDataReader reader, int ordinal) => new(reader.GetDateTime(ordinal), TimeSpan.Zero);
}
