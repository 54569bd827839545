/*
 * Opens the SQLite file once, then builds each store over that same database object, with the same
 * clock for the stores that take one. Open must succeed before any store can be had, because the
 * constructor is private.
 */
namespace TurnLab.ResearchServer.Storage;

/// <summary>The stores of one SQLite file.</summary>
internal sealed class SqliteStoreFactory : IStoreFactory
{
    private readonly SqliteDatabase database;
    private readonly ILoggerFactory loggers;
    private readonly TimeProvider time;

    private SqliteStoreFactory(SqliteDatabase database, ILoggerFactory loggers, TimeProvider time)
    {
        this.database = database;
        this.loggers = loggers;
        this.time = time;
    }

    public static SqliteStoreFactory Open(string databasePath, ILoggerFactory loggers, TimeProvider time) =>
        new(SqliteDatabase.Open(databasePath, loggers.CreateLogger<SqliteDatabase>(), time), loggers, time);

    /// <summary>
    /// Each call starts another session store with its own writer connection, so the caller should
    /// keep the one it gets and dispose it.
    /// </summary>
    public ISessionStore OpenSessions() => SqliteSessionStore.Open(database, loggers.CreateLogger<SqliteSessionStore>(), time);

    public ITraceStore OpenTraces() => new SqliteTraceStore(database, time);

    public IExperimentTableStore OpenExperimentTables() => new SqliteExperimentTableStore(database, time);

    public IInstallationStore OpenInstallations() => new SqliteInstallationStore(database, time);

    public IAggregateStore OpenAggregates() => new SqliteAggregateStore(database);

    /// <summary>
    /// Nothing is released here: the factory does not track the stores it handed out.
    /// </summary>
    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
