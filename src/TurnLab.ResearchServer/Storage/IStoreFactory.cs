namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The stores of one database, whose schema is up to date once the factory is made: the session
/// records, the traces, the experiment table versions and the installations' deletion keys, each a store of its own.
/// </summary>
internal interface IStoreFactory : IAsyncDisposable
{
    ISessionStore OpenSessions();

    ITraceStore OpenTraces();

    IExperimentTableStore OpenExperimentTables();

    IInstallationStore OpenInstallations();

    /// <summary>The dashboard's aggregate queries over the same database.</summary>
    IAggregateStore OpenAggregates();
}
