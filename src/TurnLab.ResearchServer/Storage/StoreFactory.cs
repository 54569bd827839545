namespace TurnLab.ResearchServer.Storage;

/// <summary>Where the service keeps its data: the SQLite file, or PostgreSQL when a connection string is set.</summary>
internal static class StoreFactory
{
    /// <summary>Opens the configured database and migrates its schema; fails here when it cannot be opened.</summary>
    public static IStoreFactory Open(ResearchServiceOptions options, ILoggerFactory loggers, TimeProvider time) =>
        string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? SqliteStoreFactory.Open(options.DatabasePath, loggers, time)
            : PostgresStoreFactory.Open(options.PostgresConnectionString, loggers, time);
}
