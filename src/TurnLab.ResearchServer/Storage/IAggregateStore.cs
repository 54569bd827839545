using System.Data.Common;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Reading the dashboard's tables (<see cref="SqliteGameTables"/>) with queries that aggregate in
/// the database: a read-only snapshot, so every figure of one page counts the same records.
/// </summary>
internal interface IAggregateStore
{
    /// <summary>The few words in which the two databases' SQL differs.</summary>
    SqlDialect Dialect { get; }

    /// <summary>A connection holding a read snapshot until it is disposed.</summary>
    Task<AggregateReader> ReadAsync(CancellationToken cancellationToken);
}

/// <summary>How one database writes what the aggregate queries need; every value is a parameter, never text in the query.</summary>
internal sealed record SqlDialect(bool Postgres)
{
    /// <summary>The whole number at or below a value that is never negative here.</summary>
    public string Floor(string value) => Postgres ? $"floor({value})::bigint" : $"CAST({value} AS INTEGER)";

    public string Least(string a, string b) => Postgres ? $"LEAST({a}, {b})" : $"min({a}, {b})";

    public string Greatest(string a, string b) => Postgres ? $"GREATEST({a}, {b})" : $"max({a}, {b})";

    /// <summary>The JSON text of one member of a stored trace's text; null when the text is not JSON.</summary>
    public string TraceMember(string column, string member) =>
        Postgres ? $"({column}::json -> '{member}')::text" : $"CASE WHEN json_valid({column}) THEN {column} -> '{member}' END";
}

/// <summary>One snapshot's queries, each answered as a list of rows (an aggregate's answer is small).</summary>
internal sealed class AggregateReader(DbConnection connection, DbTransaction transaction) : IAsyncDisposable
{
    public async Task<List<object?[]>> QueryAsync(string sql, IReadOnlyList<object?> parameters, CancellationToken cancellationToken)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        for (var i = 0; i < parameters.Count; i++)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            parameter.Value = parameters[i] ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        var rows = new List<object?[]>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    public async ValueTask DisposeAsync()
    {
        await transaction.DisposeAsync().ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
    }
}

/// <summary>The dashboard's tables in the SQLite file: WAL readers see the last commit before their first read.</summary>
internal sealed class SqliteAggregateStore(SqliteDatabase database) : IAggregateStore
{
    public SqlDialect Dialect { get; } = new(Postgres: false);

    public async Task<AggregateReader> ReadAsync(CancellationToken cancellationToken)
    {
        var connection = await database.ConnectAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            // Deferred: no write lock, only the snapshot of the first read.
            var transaction = connection.BeginTransaction(deferred: true);
            return new AggregateReader(connection, transaction);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}

/// <summary>The dashboard's tables in PostgreSQL, read in one repeatable-read, read-only transaction.</summary>
internal sealed class PostgresAggregateStore(Npgsql.NpgsqlDataSource dataSource) : IAggregateStore
{
    public SqlDialect Dialect { get; } = new(Postgres: true);

    public async Task<AggregateReader> ReadAsync(CancellationToken cancellationToken)
    {
        var connection = await dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var transaction = await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken).ConfigureAwait(false);
            await using (var readOnly = new Npgsql.NpgsqlCommand("SET TRANSACTION READ ONLY", connection, transaction))
                await readOnly.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
            return new AggregateReader(connection, transaction);
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
