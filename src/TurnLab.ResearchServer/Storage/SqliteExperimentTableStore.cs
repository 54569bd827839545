using System.Data.Common;
using System.Globalization;

namespace TurnLab.ResearchServer.Storage;

/// <summary>The kept experiment tables in the SQLite file; times are written as round-trip UTC text.</summary>
internal sealed class SqliteExperimentTableStore(SqliteDatabase database, TimeProvider time) : ExperimentTableStore(time)
{
    protected override async ValueTask<DbConnection> ConnectAsync(CancellationToken cancellationToken) =>
        await database.ConnectAsync(cancellationToken).ConfigureAwait(false);

    // Serializable is SQLite's BEGIN IMMEDIATE: two first requests cannot both add the same version.
    protected override async ValueTask<DbTransaction> BeginExclusiveAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.Serializable, cancellationToken).ConfigureAwait(false);

    protected override object Timestamp(DateTimeOffset time) => time.UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    protected override DateTimeOffset ReadTimestamp(DbDataReader reader, int ordinal) =>
        DateTimeOffset.Parse(reader.GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
}
