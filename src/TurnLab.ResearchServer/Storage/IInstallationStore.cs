namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// What the service knows of each installation for its deletion: the hash of the secret it made
/// when its participant agreed (from its traces), and an audit line of every deletion. A
/// deletion removes every record and trace of the installation in one transaction with its
/// audit line.
/// </summary>
public interface IInstallationStore
{
    /// <summary>
    /// Keeps the installation's key hash. The first one stays; only an installation that has
    /// withdrawn takes a new one (it agreed again, with a new secret).
    /// </summary>
    Task RememberKeyAsync(string userId, string keyHash, CancellationToken cancellationToken = default);

    /// <summary>The key hash kept for the installation, or none.</summary>
    Task<string?> KeyHashAsync(string userId, CancellationToken cancellationToken = default);

    /// <summary>Deletes every record and trace of the installation and writes the audit line, all or nothing.</summary>
    Task<DeletionAudit> DeleteAsync(string userId, string requestedBy, CancellationToken cancellationToken = default);

    /// <summary>Every deletion, oldest first.</summary>
    IAsyncEnumerable<DeletionAudit> AuditAsync(CancellationToken cancellationToken = default);
}

/// <summary>One deletion: when, which installation, how many rows, and who asked ("installation", or the researcher's name). Never the secret.</summary>
public sealed record DeletionAudit(DateTimeOffset At, string Installation, long Records, long Traces, string RequestedBy);
