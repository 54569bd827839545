using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;
using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>Takes session records from the game and hands the stored ones to researchers.</summary>
internal sealed class SessionEndpoints(ISessionStore store, ILogger<SessionEndpoints> logger)
{
    /// <summary>
    /// Largest body the server reads at all. A record body over its own limit but under this one is
    /// read to the end and dropped, so the client is listening when the 413 answer comes.
    /// </summary>
    public const long MaxRequestBodyBytes = 8L * SessionRecordLimits.MaxBodyBytes;

    private const string FormMediaType = "application/x-www-form-urlencoded";
    private const int ReadChunkBytes = 16 * 1024;

    /// <summary>The game's route: posting a record.</summary>
    public void MapGameRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/sessions", PostAsync).RequireRateLimiting(ResearchServiceSetup.SessionPostsPolicy);
    }

    /// <summary>The researchers' routes: listing, export and the count.</summary>
    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/sessions", List);
        routes.MapGet("/sessions.csv", ListCsv);
        routes.MapGet("/sessions/count", CountAsync);
    }

    private async Task<Results<Created<PostAnswer>, Ok<PostAnswer>, ContentHttpResult>> PostAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        SessionRecord record;
        try
        {
            record = await ReadRecordAsync(request, cancellationToken);
        }
        catch (RejectedPostException e)
        {
            logger.LogInformation("Session record rejected with {Status}: {Reason}", e.Status, e.Message);
            return PlainText.Answer(e.Status, e.Message);
        }

        StoreResult stored;
        try
        {
            // Not cancelled with the request: the record is written anyway, and the answer must match.
            stored = await store.AddAsync(record, CancellationToken.None);
        }
        catch (Exception e) // any failure to store must reach the client as a failure, never as success
        {
            logger.LogError(e, "A session record could not be stored");
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "the record could not be stored; send it again later");
        }

        var answer = new PostAnswer(stored.Id, stored.IsDuplicate);
        return stored.IsDuplicate ? TypedResults.Ok(answer) : TypedResults.Created((string?)null, answer);
    }

    private PushStreamHttpResult List(CancellationToken cancellationToken) =>
        TypedResults.Stream(
            body => SessionJsonWriter.WriteAsync(body, store.ReadAllAsync(cancellationToken), cancellationToken),
            "application/json; charset=utf-8");

    private PushStreamHttpResult ListCsv(CancellationToken cancellationToken) =>
        TypedResults.Stream(
            body => SessionCsvWriter.WriteAsync(body, store.ReadAllAsync(cancellationToken), cancellationToken),
            "text/csv; charset=utf-8",
            fileDownloadName: "sessions.csv");

    private async Task<ContentHttpResult> CountAsync(CancellationToken cancellationToken)
    {
        var count = await store.CountAsync(cancellationToken);
        return PlainText.Answer(StatusCodes.Status200OK, count.ToString(CultureInfo.InvariantCulture));
    }

    private static async Task<SessionRecord> ReadRecordAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals(FormMediaType, StringComparison.OrdinalIgnoreCase))
            throw new RejectedPostException(StatusCodes.Status415UnsupportedMediaType, $"the body must be a form of type {FormMediaType}");

        request.Body = await ReadLimitedBodyAsync(request, cancellationToken);
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(cancellationToken);
        }
        catch (InvalidDataException e)
        {
            throw new RejectedPostException(StatusCodes.Status400BadRequest, $"the form cannot be read: {e.Message}");
        }

        var data = form["data"];
        if (data.Count == 0)
            throw new RejectedPostException(StatusCodes.Status400BadRequest, "the form field \"data\" is missing");
        if (data.Count > 1)
            throw new RejectedPostException(StatusCodes.Status400BadRequest, "the form field \"data\" must appear once");
        try
        {
            return SessionRecordParser.Parse(data[0] ?? "");
        }
        catch (InvalidSessionRecordException e)
        {
            throw new RejectedPostException(StatusCodes.Status400BadRequest, e.Message);
        }
    }

    private static async Task<MemoryStream> ReadLimitedBodyAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > MaxRequestBodyBytes)
            throw TooLarge();

        var body = new MemoryStream((int)Math.Min(request.ContentLength ?? ReadChunkBytes, SessionRecordLimits.MaxBodyBytes));
        var chunk = new byte[ReadChunkBytes];
        long total = 0;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
            {
                total += read;
                if (total <= SessionRecordLimits.MaxBodyBytes)
                    body.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw TooLarge();
        }
        if (total > SessionRecordLimits.MaxBodyBytes)
            throw TooLarge();
        body.Position = 0;
        return body;
    }

    private static RejectedPostException TooLarge() =>
        new(StatusCodes.Status413PayloadTooLarge,
            string.Create(CultureInfo.InvariantCulture, $"the body is larger than {SessionRecordLimits.MaxBodyBytes} bytes"));
}

/// <summary>The answer to a stored post: the record's id, and whether its content was stored already.</summary>
internal sealed record PostAnswer(
    [property: JsonPropertyName("Id")] long Id,
    [property: JsonPropertyName("Duplicate")] bool Duplicate);
