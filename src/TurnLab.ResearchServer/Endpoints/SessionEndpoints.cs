using System.Globalization;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Dashboard;
using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Queries;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>Takes session records from the game and hands the stored ones to researchers.</summary>
internal sealed class SessionEndpoints(ISessionStore store, ResearchQueries queries, LargePostGate largePosts, PostedFormMeter meter, ILogger<SessionEndpoints> logger)
{

    /// <summary>The game's route: posting a record.</summary>
    public void MapGameRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/sessions", PostAsync).RequireRateLimiting(ResearchServiceSetup.SessionPostsPolicy);
    }

    /// <summary>The researchers' routes: listing, export and the count.</summary>
    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/sessions", (HttpRequest request, CancellationToken cancellationToken) => ExportAsync(request, SessionExportFormat.Json, cancellationToken));
        routes.MapGet("/sessions.csv", (HttpRequest request, CancellationToken cancellationToken) => ExportAsync(request, SessionExportFormat.Csv, cancellationToken));
        routes.MapGet("/sessions.parquet", (HttpRequest request, CancellationToken cancellationToken) => ExportAsync(request, SessionExportFormat.Parquet, cancellationToken));
        routes.MapGet("/sessions/count", CountAsync);
        routes.MapGet("/sessions/columns", () => TypedResults.Ok(ExportColumns.All));
        routes.MapGet("/sessions/{id:long}", GameAsync);
    }

    /// <summary>One record as it was posted, with the trace of its game as it was posted (null: none): what a replay needs.</summary>
    private async Task<Results<ContentHttpResult, FileContentHttpResult>> GameAsync(long id, CancellationToken cancellationToken)
    {
        if (await queries.GameAsync(id, cancellationToken) is not { } game)
            return PlainText.Answer(StatusCodes.Status404NotFound, "no record has this id");
        using var body = new MemoryStream();
        await using (var writer = new System.Text.Json.Utf8JsonWriter(body))
        {
            writer.WriteStartObject();
            writer.WriteNumber("Id", game.Session.Id);
            writer.WriteString("ReceivedAt", game.Session.ReceivedAt.UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            writer.WritePropertyName("Record");
            writer.WriteRawValue(game.Session.Record.RawUtf8.Span, skipInputValidation: true);
            writer.WritePropertyName("Trace");
            if (game.Trace is { } trace)
                writer.WriteRawValue(trace.Trace.Json, skipInputValidation: true);
            else
                writer.WriteNullValue();
            writer.WriteEndObject();
        }
        return TypedResults.Bytes(body.ToArray(), "application/json; charset=utf-8");
    }

    private async Task<Results<Created<PostAnswer>, Ok<PostAnswer>, ContentHttpResult>> PostAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // A large post keeps its slot until it is stored: its copies live until then.
        IDisposable? largePostSlot = null;
        try
        {
            SessionRecord record;
            try
            {
                record = await ReadRecordAsync(request, async wait => largePostSlot = await largePosts.EnterAsync(LargePostGate.CostOf(request.ContentLength), wait), cancellationToken);
            }
            catch (RejectedPostException e)
            {
                logger.LogInformation("Session record rejected with {Status}: {Reason}", e.Status, e.Message);
                if (e.Status == StatusCodes.Status503ServiceUnavailable)
                    request.HttpContext.Response.Headers.RetryAfter = LargePostGate.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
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

            // A game learns here that this service takes its traces, and where.
            request.HttpContext.Response.Headers[WireForm.TracesHeader] = request.PathBase + "/traces";
            var answer = new PostAnswer(stored.Id, stored.IsDuplicate);
            return stored.IsDuplicate ? TypedResults.Ok(answer) : TypedResults.Created((string?)null, answer);
        }
        finally
        {
            largePostSlot?.Dispose();
        }
    }

    private async Task<Results<PushStreamHttpResult, ContentHttpResult>> ExportAsync(HttpRequest request, SessionExportFormat format, CancellationToken cancellationToken)
    {
        var filter = SessionFilter.Read(request.Query, includeBotsByDefault: true, out var problem);
        var page = SessionPage.Read(request.Query, out var pageProblem);
        if ((problem ?? pageProblem) is { } reason)
            return PlainText.Answer(StatusCodes.Status400BadRequest, reason);
        var export = await queries.ExportAsync(filter, page, cancellationToken);
        if (export.Problem is { } refused)
            return PlainText.Answer(StatusCodes.Status400BadRequest, refused);
        // The first row is read before the answer starts, so a database that cannot be read at
        // all is an error status rather than a download that stops.
        var rows = await FirstRead<ExportedSession>.StartAsync(export.Sessions, cancellationToken);
        return TypedResults.Stream(
            async body =>
            {
                await using (rows)
                    await format.Write(body, rows.Rest(), cancellationToken);
            },
            format.ContentType,
            fileDownloadName: format.FileName);
    }

    private async Task<ContentHttpResult> CountAsync(CancellationToken cancellationToken)
    {
        var count = await store.CountAsync(cancellationToken);
        return PlainText.Answer(StatusCodes.Status200OK, count.ToString(CultureInfo.InvariantCulture));
    }

    private async Task<SessionRecord> ReadRecordAsync(HttpRequest request, Func<CancellationToken, Task> beforeGrowingLarge, CancellationToken cancellationToken)
    {
        using var form = await PostedForm.ReadAsync(request, meter, beforeGrowingLarge, cancellationToken);
        try
        {
            return SessionRecordParser.Parse(form.Data);
        }
        catch (InvalidSessionRecordException e)
        {
            throw new RejectedPostException(StatusCodes.Status400BadRequest, e.Message);
        }
    }
}

/// <summary>The answer to a stored post: the record's id, and whether its content was stored already.</summary>
internal sealed record PostAnswer(
    [property: JsonPropertyName("Id")] long Id,
    [property: JsonPropertyName("Duplicate")] bool Duplicate);
