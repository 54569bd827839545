namespace TurnLab.ResearchServer;

/// <summary>
/// What an embedding program (or a test) lends the service at run time, beside its settings:
/// nothing here comes from a settings file.
/// </summary>
public sealed class ResearchServiceHooks
{
    /// <summary>Where an embedded service logs; null logs to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>The clock of the stores and of the served tables' times: the system's unless a test sets its own.</summary>
    internal TimeProvider? Time { get; init; }

    /// <summary>Runs after the service's parts are registered, so a test can put a store that fails in a store's place.</summary>
    internal Action<IServiceCollection>? ConfigureServices { get; init; }
}
