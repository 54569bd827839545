using TurnLab.ResearchServer.Queries;

namespace TurnLab.ResearchServer.Export;

/// <summary>One form of the records' export: its writer, its content type, and the file name a browser saves it as (none: shown).</summary>
internal sealed record SessionExportFormat(SessionExportFormat.Writer Write, string ContentType, string? FileName)
{
    public delegate Task Writer(Stream output, IAsyncEnumerable<ExportedSession> sessions, CancellationToken cancellationToken);

    public static SessionExportFormat Json { get; } = new(SessionJsonWriter.WriteAsync, "application/json; charset=utf-8", null);

    public static SessionExportFormat Csv { get; } = new(SessionCsvWriter.WriteAsync, "text/csv; charset=utf-8", "sessions.csv");

    public static SessionExportFormat Parquet { get; } = new(SessionParquetWriter.WriteAsync, "application/vnd.apache.parquet", "sessions.parquet");
}
