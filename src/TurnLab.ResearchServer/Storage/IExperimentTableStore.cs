namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Every experiment table the service has taken or served, kept in the records' database so a
/// record can be read with the parameters its player was given.
/// </summary>
public interface IExperimentTableStore
{
    /// <summary>Keeps a table a researcher uploaded; it is served from now on.</summary>
    Task<ExperimentTableVersion> AddUploadAsync(string text, CancellationToken cancellationToken = default);

    /// <summary>The table uploaded last, or null when none was.</summary>
    Task<ExperimentTableVersion?> LatestUploadAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// The version of the table file with this text: the last one kept if it has the same text,
    /// otherwise a new version.
    /// </summary>
    Task<ExperimentTableVersion> KeepFileVersionAsync(string text, CancellationToken cancellationToken = default);

    /// <summary>Notes the time a version was first served; later calls for it change nothing.</summary>
    Task MarkServedAsync(long id, DateTimeOffset at, CancellationToken cancellationToken = default);

    /// <summary>Every version that has been served, in the order they were first served.</summary>
    Task<IReadOnlyList<ExperimentTableVersion>> ReadServedAsync(CancellationToken cancellationToken = default);
}

/// <summary>One kept table: its text, the SHA-256 of its UTF-8 bytes (hex), and when it was first served (null: not yet).</summary>
public sealed record ExperimentTableVersion(long Id, string Text, string Hash, bool Uploaded, DateTimeOffset? FirstServedAt)
{
    public static string HashOf(string text) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}
