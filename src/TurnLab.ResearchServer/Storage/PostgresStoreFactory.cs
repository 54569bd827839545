/*
 * Gives out stores that work on one PostgreSQL connection pool. Open is the way in: it creates the
 * pool, migrates the schema and only then builds the factory, so no store can be opened on an
 * outdated schema. Each Open method for a store wraps the same pool in a new object on every call.
 * Disposing the factory ends the pool under all of them, so finish with the stores first.
 */
using Npgsql;

namespace TurnLab.ResearchServer.Storage;

/// <summary>The stores of one PostgreSQL database, sharing one pool of connections that the factory closes last.</summary>
internal sealed class PostgresStoreFactory : IStoreFactory
{
    private readonly NpgsqlDataSource dataSource;
    private readonly ILoggerFactory loggers;
    private readonly TimeProvider time;

    private PostgresStoreFactory(NpgsqlDataSource dataSource, ILoggerFactory loggers, TimeProvider time)
    {
        this.dataSource = dataSource;
        this.loggers = loggers;
        this.time = time;
    }

    /// <summary>Connects and migrates the schema; fails here when the database cannot be reached.</summary>
    public static PostgresStoreFactory Open(string connectionString, ILoggerFactory loggers, TimeProvider time)
    {
        var dataSource = PostgresDataSources.Create(connectionString);
        try
        {
            PostgresSchema.Migrate(dataSource, loggers.CreateLogger<PostgresStoreFactory>(), time);
            return new PostgresStoreFactory(dataSource, loggers, time);
        }
        catch
        {
            // No factory exists yet to own the pool, so a failed migration must release it here
            // before the exception goes on.
            dataSource.Dispose();
            throw;
        }
    }

    public ISessionStore OpenSessions() => new PostgresSessionStore(dataSource, loggers.CreateLogger<PostgresSessionStore>(), time);

    /// <summary>
    /// Leaves ownsDataSource at false, so disposing this trace store keeps the shared pool open for
    /// the others.
    /// </summary>
    public ITraceStore OpenTraces() => new PostgresTraceStore(dataSource, time);

    public IExperimentTableStore OpenExperimentTables() => new PostgresExperimentTableStore(dataSource, time);

    public IInstallationStore OpenInstallations() => new PostgresInstallationStore(dataSource, time);

    public IAggregateStore OpenAggregates() => new PostgresAggregateStore(dataSource);

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
