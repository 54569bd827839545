using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>Serves the experiment table file as it is on disk, read afresh for every request.</summary>
internal sealed class ExperimentTableEndpoint(IOptions<ResearchServiceOptions> options, ILogger<ExperimentTableEndpoint> logger)
{
    public const string ContentType = "text/tab-separated-values; charset=utf-8";

    private readonly string tablePath = options.Value.ResolvedExperimentTablePath;

    public void MapGameRoutes(IEndpointRouteBuilder routes)
    {
        if (!File.Exists(tablePath))
            logger.LogWarning("Experiment table {Path} does not exist; /experiments.tsv answers 404 until it does", tablePath);
        routes.MapGet("/experiments.tsv", ServeAsync);
    }

    private async Task<Results<FileContentHttpResult, ContentHttpResult>> ServeAsync(HttpResponse response, CancellationToken cancellationToken)
    {
        byte[] table;
        try
        {
            table = await File.ReadAllBytesAsync(tablePath, cancellationToken);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            logger.LogError("Experiment table {Path} not found", tablePath);
            return PlainText.Answer(StatusCodes.Status404NotFound, "the experiment table is not available");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError(e, "Experiment table {Path} cannot be read", tablePath);
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "the experiment table cannot be read");
        }

        response.Headers.CacheControl = "no-cache";
        return TypedResults.Bytes(table, ContentType);
    }
}
