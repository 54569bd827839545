using System.Globalization;
using Microsoft.Net.Http.Headers;
using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>Takes session records from the game and hands the stored ones to researchers.</summary>
internal sealed class SessionEndpoints(ISessionStore store, ILogger<SessionEndpoints> logger)
{
    private const string FormMediaType = "application/x-www-form-urlencoded";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/sessions", PostAsync);
        routes.MapGet("/sessions", ListAsync);
        routes.MapGet("/sessions.csv", ListCsvAsync);
        routes.MapGet("/sessions/count", CountAsync);
    }

    private async Task PostAsync(HttpContext context)
    {
        var request = context.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || !mediaType.MediaType.Equals(FormMediaType, StringComparison.OrdinalIgnoreCase))
        {
            await RejectAsync(context, StatusCodes.Status415UnsupportedMediaType, $"the body must be a form of type {FormMediaType}");
            return;
        }
        if (request.ContentLength > SessionRecordLimits.MaxBodyBytes)
        {
            await RejectTooLargeAsync(context);
            return;
        }

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await RejectTooLargeAsync(context);
            return;
        }
        catch (InvalidDataException e)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, $"the form cannot be read: {e.Message}");
            return;
        }

        var data = form["data"];
        if (data.Count != 1 || data[0] is not { } json)
        {
            var reason = data.Count == 0 ? "the form field \"data\" is missing" : "the form field \"data\" must appear once";
            await RejectAsync(context, StatusCodes.Status400BadRequest, reason);
            return;
        }

        SessionRecord record;
        try
        {
            record = SessionRecordParser.Parse(json);
        }
        catch (InvalidSessionRecordException e)
        {
            await RejectAsync(context, StatusCodes.Status400BadRequest, e.Message);
            return;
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
            await WriteTextAsync(context, StatusCodes.Status500InternalServerError, "the record could not be stored; send it again later");
            return;
        }

        context.Response.StatusCode = stored.IsDuplicate ? StatusCodes.Status200OK : StatusCodes.Status201Created;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
            $"{{\"Id\":{stored.Id},\"Duplicate\":{(stored.IsDuplicate ? "true" : "false")}}}"));
    }

    private async Task ListAsync(HttpContext context)
    {
        context.Response.ContentType = "application/json; charset=utf-8";
        await SessionJsonWriter.WriteAsync(context.Response.Body, store.ReadAllAsync(context.RequestAborted), context.RequestAborted);
    }

    private async Task ListCsvAsync(HttpContext context)
    {
        context.Response.ContentType = "text/csv; charset=utf-8";
        context.Response.Headers.ContentDisposition = "attachment; filename=\"sessions.csv\"";
        await SessionCsvWriter.WriteAsync(context.Response.Body, store.ReadAllAsync(context.RequestAborted), context.RequestAborted);
    }

    private async Task CountAsync(HttpContext context)
    {
        var count = await store.CountAsync(context.RequestAborted);
        await WriteTextAsync(context, StatusCodes.Status200OK, count.ToString(CultureInfo.InvariantCulture));
    }

    private Task RejectTooLargeAsync(HttpContext context) =>
        RejectAsync(context, StatusCodes.Status413PayloadTooLarge,
            string.Create(CultureInfo.InvariantCulture, $"the body is larger than {SessionRecordLimits.MaxBodyBytes} bytes"));

    private Task RejectAsync(HttpContext context, int status, string reason)
    {
        logger.LogInformation("Session record rejected with {Status}: {Reason}", status, reason);
        return WriteTextAsync(context, status, reason);
    }

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text);
    }
}
