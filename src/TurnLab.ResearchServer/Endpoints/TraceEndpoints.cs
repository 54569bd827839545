using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer.Export;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Takes the per-tap traces the game posts beside its session records (form field "data", like
/// a record) and hands them to researchers. One trace is kept per game; posting it again is
/// answered as a duplicate, so a trace re-sent after a lost answer is stored once.
/// </summary>
internal sealed class TraceEndpoints(ITraceStore store, Queries.ResearchQueries queries, PostedFormMeter meter, WithdrawalEndpoints withdrawals, ILogger<TraceEndpoints> logger)
{
    public void MapGameRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/traces", PostAsync).RequireRateLimiting(ResearchServiceSetup.SessionPostsPolicy);
    }

    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/traces", ListAsync);
        routes.MapGet("/turns.csv", (CancellationToken cancellationToken) => TypedResults.Stream(
            body => TurnCsvWriter.WriteAsync(body, store.ReadAllAsync(cancellationToken), cancellationToken),
            "text/csv; charset=utf-8",
            "turns.csv"));
    }

    private async Task<Results<Created<PostAnswer>, Ok<PostAnswer>, ContentHttpResult>> PostAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        TraceRecord trace;
        try
        {
            using var form = await PostedForm.ReadAsync(request, meter, cancellationToken);
            trace = TraceRecord.Parse(form.Data);
        }
        catch (RejectedPostException e)
        {
            logger.LogInformation("Trace rejected with {Status}: {Reason}", e.Status, e.Message);
            return PlainText.Answer(e.Status, e.Message);
        }
        catch (InvalidSessionRecordException e)
        {
            logger.LogInformation("Trace rejected: {Reason}", e.Message);
            return PlainText.Answer(StatusCodes.Status400BadRequest, e.Message);
        }

        StoreResult stored;
        try
        {
            stored = await store.AddAsync(trace, CancellationToken.None);
            await withdrawals.RememberKeyAsync(trace, CancellationToken.None);
        }
        catch (Exception e) // a failure to store must reach the game as a failure, so it keeps the trace
        {
            logger.LogError(e, "A trace could not be stored");
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "the trace could not be stored; send it again later");
        }

        var answer = new PostAnswer(stored.Id, stored.IsDuplicate);
        return stored.IsDuplicate ? TypedResults.Ok(answer) : TypedResults.Created((string?)null, answer);
    }

    /// <summary>
    /// The traces as one JSON array, each as it was posted with the id and time the service gave
    /// it: those the filters keep (the experiment the trace says the game played, its start day,
    /// the table version it says it came from; a trace does not say whether a bot played), a page
    /// at a time with after=ID&amp;limit=N.
    /// </summary>
    private async Task<Results<PushStreamHttpResult, ContentHttpResult>> ListAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var read = Dashboard.SessionFilter.Read(request.Query, includeBotsByDefault: true, out var problem);
        var page = Queries.SessionPage.Read(request.Query, out var pageProblem);
        if ((problem ?? pageProblem) is { } reason)
            return PlainText.Answer(StatusCodes.Status400BadRequest, reason);
        var (filter, versionProblem) = await queries.ResolveVersionAsync(read, cancellationToken);
        if (versionProblem is not null)
            return PlainText.Answer(StatusCodes.Status400BadRequest, versionProblem);
        var kept = store.ReadAfterAsync(page.After, cancellationToken).Where(trace => Matches(filter, trace.Trace));
        var traces = page.Limit is { } limit ? kept.Take(limit) : kept;
        return TypedResults.Stream(
            async body =>
            {
                await using var writer = new Utf8JsonWriter(body);
                writer.WriteStartArray();
                await foreach (var stored in traces.WithCancellation(cancellationToken).ConfigureAwait(false))
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("Id", stored.Id);
                    writer.WriteString("ReceivedAt", stored.ReceivedAt.UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                    writer.WritePropertyName("Trace");
                    writer.WriteRawValue(stored.Trace.Json, skipInputValidation: true);
                    writer.WriteEndObject();
                    if (writer.BytesPending > 64 * 1024)
                        await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
                }
                writer.WriteEndArray();
                await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            },
            "application/json; charset=utf-8");
    }

    /// <summary>What the posted text says the game played, as the trace's reader takes it; null for none.</summary>
    private static Research.Contract.ExperimentParametersContainer? ExperimentOf(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("Experiment", out var experiment) ? TraceRecord.ExperimentIn(experiment) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The table hash the posted text says the game drew its experiment from; null for none.</summary>
    private static string? TableHashOf(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.TryGetProperty("ExperimentTableHash", out var hash) && hash.ValueKind == JsonValueKind.String ? hash.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Matches(Dashboard.SessionFilter filter, TraceRecord trace)
    {
        if (filter.Experiment is { } experiment && (trace.Experiment ?? ExperimentOf(trace.Json))?.Experiment != experiment)
            return false;
        if (filter.Version is not null && !filter.MatchesVersion(trace.ExperimentTableHash ?? TableHashOf(trace.Json)))
            return false;
        if (filter.From is null && filter.To is null)
            return true;
        if (!DateTime.TryParseExact(trace.StartSessionDate, WireForm.DateFormat, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.AssumeUniversal | System.Globalization.DateTimeStyles.AdjustToUniversal, out var start))
        {
            return false;
        }

        var day = DateOnly.FromDateTime(start);
        return (filter.From is null || day >= filter.From) && (filter.To is null || day <= filter.To);
    }
}
