using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Access;

/// <summary>One line of the audit log: who did what, when, from where, and how it was answered.</summary>
internal sealed record AuditEntry(long Id, DateTimeOffset At, string Who, string? Address, string Action, string Detail, int? Status);

/// <summary>
/// What researchers did with the study's data: exports, table uploads, deletions and sign-in
/// failures, each with who (the token's name), when and from which address. One JSON object a
/// line in a file beside the database (readable by the service's user only), written through
/// to the disk before the call returns, and read back by a manage token at /audit. A line that
/// cannot be written is logged and the request goes on: an audit that fails never loses a record.
/// </summary>
internal sealed partial class AuditLog
{
    /// <summary>The actions the log names.</summary>
    public const string Export = "export";
    public const string TableUpload = "table upload";
    public const string Deletion = "deletion";
    public const string SignInFailure = "sign-in failure";

    internal static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    private readonly string path;
    private readonly TimeProvider time;
    private readonly ILogger<AuditLog> logger;
    private readonly Lock writing = new();
    private long lastId;

    public AuditLog(IOptions<ResearchServiceOptions> options, TimeProvider time, ILogger<AuditLog> logger)
    {
        path = options.Value.ResolvedAuditLogPath;
        this.time = time;
        this.logger = logger;
        lastId = File.Exists(path) ? ReadAll().Select(entry => entry.Id).DefaultIfEmpty(0).Max() : 0;
    }

    public string Path => path;

    /// <summary>Adds a line and returns it (its id is the next number).</summary>
    public AuditEntry Record(string who, IPAddress? address, string action, string detail, int? status = null)
    {
        lock (writing)
        {
            var entry = new AuditEntry(lastId + 1, time.GetUtcNow(), who, address?.ToString(), action, detail, status);
            try
            {
                OwnerOnlyFiles.CreateFolder(System.IO.Path.GetDirectoryName(path)!);
                OwnerOnlyFiles.PrepareFile(path);
                using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(entry, Json) + "\n"));
                file.Flush(flushToDisk: true);
                lastId = entry.Id;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                NotWritten(path, action, who, e.Message);
            }
            return entry;
        }
    }

    /// <summary>Up to <paramref name="limit"/> lines after the one numbered <paramref name="after"/>, oldest first.</summary>
    public IReadOnlyList<AuditEntry> Read(long after, int limit)
    {
        lock (writing)
            return File.Exists(path) ? [.. ReadAll().Where(entry => entry.Id > after).Take(limit)] : [];
    }

    private IEnumerable<AuditEntry> ReadAll()
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
        while (reader.ReadLine() is { } line)
        {
            AuditEntry? entry = null;
            try
            {
                entry = JsonSerializer.Deserialize<AuditEntry>(line, Json);
            }
            catch (JsonException)
            {
                // A line cut short by a crash: the lines before and after it are whole.
            }
            if (entry is not null)
                yield return entry;
        }
    }

    [LoggerMessage(LogLevel.Error, "The audit log {Path} could not be written ({Reason}): {Action} by {Who} is not in it")]
    private partial void NotWritten(string path, string action, string who, string reason);

    internal static string Describe(HttpRequest request) =>
        string.Create(CultureInfo.InvariantCulture, $"{request.Method} {request.Path}{request.QueryString}");
}
