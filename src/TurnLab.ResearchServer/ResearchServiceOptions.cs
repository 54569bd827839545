namespace TurnLab.ResearchServer;

/// <summary>What a research data service instance stores to and serves.</summary>
public sealed class ResearchServiceOptions
{
    /// <summary>The SQLite database file; created with its folder when missing. Unused with <see cref="PostgresConnectionString"/>.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>
    /// A PostgreSQL connection string; when set, records are kept there instead of in the SQLite
    /// file. It may hold a password, so it is never logged.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>The experiment table served at /experiments.tsv; null or empty serves the bundled sample.</summary>
    public string? ExperimentTablePath { get; init; }

    /// <summary>The loopback port of an embedded service; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Log entries below this level are dropped, so an embedded service stays quiet.</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Where an embedded service logs; null logs to the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>The bundled sample table, copied beside the program.</summary>
    public static string BundledExperimentTablePath => Path.Combine(AppContext.BaseDirectory, "experiments.tsv");

    internal string ResolvedExperimentTablePath =>
        string.IsNullOrWhiteSpace(ExperimentTablePath) ? BundledExperimentTablePath : Path.GetFullPath(ExperimentTablePath);
}
