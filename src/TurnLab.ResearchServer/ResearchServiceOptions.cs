using System.ComponentModel.DataAnnotations;
using Microsoft.Extensions.Configuration;

namespace TurnLab.ResearchServer;

/// <summary>
/// What a research data service instance stores to and serves. The standalone program binds it
/// from the "Research" section of its settings (the key names are given below); an embedded host
/// fills it in code and the service uses that very instance. Either way it is checked before the
/// service takes its first request. Only settings belong here: what a program lends the service
/// at run time is in <see cref="ResearchServiceHooks"/>.
/// </summary>
public sealed class ResearchServiceOptions
{
    /// <summary>The settings section the standalone program binds.</summary>
    public const string Section = "Research";

    /// <summary>The SQLite database file; created with its folder when missing. Unused with <see cref="PostgresConnectionString"/>.</summary>
    [Required(ErrorMessage = "Research:Database (the SQLite database file) must be set.")]
    [ConfigurationKeyName("Database")]
    public required string DatabasePath { get; set; }

    /// <summary>
    /// A PostgreSQL connection string; when set, records are kept there instead of in the SQLite
    /// file. It may hold a password, so it is never logged.
    /// </summary>
    [ConfigurationKeyName("PostgreSql")]
    public string? PostgresConnectionString { get; set; }

    /// <summary>The experiment table served at /experiments.tsv; null or empty serves the bundled sample.</summary>
    [ConfigurationKeyName("ExperimentTable")]
    public string? ExperimentTablePath { get; set; }

    /// <summary>
    /// The researchers' token for the listing, export, dashboard and table-upload routes, sent as
    /// "Authorization: Bearer TOKEN". Without one those routes answer on loopback only, and a
    /// standalone service refuses to listen anywhere else. Never logged.
    /// </summary>
    public string? AccessToken { get; set; }

    /// <summary>
    /// Named researchers' tokens, each with its role ("read": the dashboard and exports; "manage":
    /// also tables, deletions and the audit log): Research:Researchers:NAME:Token and :Role. The
    /// single <see cref="AccessToken"/> is the researcher "researcher", who manages.
    /// </summary>
    public Dictionary<string, Access.ResearcherSetting> Researchers { get; set; } = new(StringComparer.Ordinal);

    /// <summary>A file of researchers' tokens, one "NAME ROLE TOKEN" a line ("#" starts a comment).</summary>
    public string? TokenFile { get; set; }

    /// <summary>The audit log's file; empty puts audit.jsonl beside the SQLite database.</summary>
    [ConfigurationKeyName("AuditLog")]
    public string? AuditLogPath { get; set; }

    /// <summary>
    /// Host names, separated by ";", that a service on loopback answers for besides its loopback
    /// address and "localhost": the public name of a reverse proxy in front of it. Requests over
    /// plain HTTP to loopback that name any other host, or post from any other origin, are refused.
    /// </summary>
    public string? AllowedHosts { get; set; }

    /// <summary>
    /// Records one client address may post per second over a long run (0 switches the limit off,
    /// e.g. for a load test); a game posts one per game over.
    /// </summary>
    [Range(0, 1_000_000, ErrorMessage = "Research:SessionPostsPerSecond must be from 0 to 1000000.")]
    public int SessionPostsPerSecond { get; set; } = 10;

    /// <summary>
    /// Records one client address may post at once before the per-second rate applies: a game
    /// that was offline for weeks sends all its waiting records in one pass.
    /// </summary>
    [Range(1, 1_000_000, ErrorMessage = "Research:SessionPostBurst must be from 1 to 1000000.")]
    public int SessionPostBurst { get; set; } = 2000;

    /// <summary>
    /// Connections served at once; more are closed as they come. 0 picks 1,000, or fewer where the
    /// process's file descriptors are few (half of them, leaving 300 for the runtime), so idle
    /// clients cannot use them all up.
    /// </summary>
    [Range(0, 1_000_000, ErrorMessage = "Research:MaxConnections must be from 0 to 1000000.")]
    public int MaxConnections { get; set; }

    /// <summary>
    /// Connections one client address may hold at once; more from it are closed as they come, so
    /// one machine's idle or slow connections cannot take every place. 0 picks an eighth of
    /// <see cref="MaxConnections"/> (at least 16) for a standalone service, and no limit for an
    /// embedded one, whose clients all come from this machine. Behind a reverse proxy every
    /// connection comes from the proxy: set it to the connection limit there.
    /// </summary>
    [Range(0, 1_000_000, ErrorMessage = "Research:MaxConnectionsPerAddress must be from 0 to 1000000.")]
    public int MaxConnectionsPerAddress { get; set; }

    /// <summary>How often an open dashboard fetches its report again, in seconds.</summary>
    [Range(1, 3600, ErrorMessage = "Research:DashboardRefreshSeconds must be from 1 to 3600.")]
    public int DashboardRefreshSeconds { get; set; } = 30;

    /// <summary>The advert placement prices answered at api/getPlacementsPrice; the bundled table unless set.</summary>
    public Endpoints.PlacementPriceTables PlacementPrices { get; set; } = new();

    /// <summary>The loopback port of an embedded service; 0 picks a free one.</summary>
    [Range(0, 65535, ErrorMessage = "Research:Port must be from 0 to 65535.")]
    public int Port { get; set; }

    /// <summary>Log entries below this level are dropped, so an embedded service stays quiet.</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>The bundled sample table, copied beside the program.</summary>
    public static string BundledExperimentTablePath => Path.Combine(AppContext.BaseDirectory, "experiments.tsv");

    internal string ResolvedExperimentTablePath =>
        string.IsNullOrWhiteSpace(ExperimentTablePath) ? BundledExperimentTablePath : Path.GetFullPath(ExperimentTablePath);

    internal string ResolvedAuditLogPath =>
        string.IsNullOrWhiteSpace(AuditLogPath)
            ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(DatabasePath))!, "audit.jsonl")
            : Path.GetFullPath(AuditLogPath);

    internal static string[] SplitHosts(string? hosts) =>
        (hosts ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
