namespace TurnLab.ResearchServer.Endpoints;

/// <summary>Serves the experiment table file as it is on disk, read afresh for every request.</summary>
internal sealed class ExperimentTableEndpoint(string tablePath, ILogger<ExperimentTableEndpoint> logger)
{
    public const string ContentType = "text/tab-separated-values; charset=utf-8";

    public void Map(IEndpointRouteBuilder routes)
    {
        if (!File.Exists(tablePath))
            logger.LogWarning("Experiment table {Path} does not exist; /experiments.tsv answers 404 until it does", tablePath);
        routes.MapGet("/experiments.tsv", ServeAsync);
    }

    private async Task ServeAsync(HttpContext context)
    {
        byte[] table;
        try
        {
            table = await File.ReadAllBytesAsync(tablePath, context.RequestAborted);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            logger.LogError("Experiment table {Path} not found", tablePath);
            await WriteTextAsync(context, StatusCodes.Status404NotFound, "the experiment table is not available");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogError(e, "Experiment table {Path} cannot be read", tablePath);
            await WriteTextAsync(context, StatusCodes.Status500InternalServerError, "the experiment table cannot be read");
            return;
        }

        context.Response.ContentType = ContentType;
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = table.Length;
        await context.Response.Body.WriteAsync(table, context.RequestAborted);
    }

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }
}
