using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Takes the per-tap traces the game posts beside its session records (form field "data", like
/// a record) and hands them to researchers. One trace is kept per game; posting it again is
/// answered as a duplicate, so a trace re-sent after a lost answer is stored once.
/// </summary>
internal sealed class TraceEndpoints(ITraceStore store, PostedFormMeter meter, WithdrawalEndpoints withdrawals, ILogger<TraceEndpoints> logger)
{
    public void MapGameRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/traces", PostAsync).RequireRateLimiting(ResearchServiceSetup.SessionPostsPolicy);
    }

    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/traces", List);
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

    /// <summary>Every trace as one JSON array, each as it was posted with the id and time the service gave it.</summary>
    private PushStreamHttpResult List(CancellationToken cancellationToken) =>
        TypedResults.Stream(
            async body =>
            {
                await using var writer = new Utf8JsonWriter(body);
                writer.WriteStartArray();
                await foreach (var stored in store.ReadAllAsync(cancellationToken).ConfigureAwait(false))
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
