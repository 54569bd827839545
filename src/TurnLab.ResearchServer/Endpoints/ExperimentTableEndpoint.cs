using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Serves the experiment table: the one a researcher uploaded last, or else the table file as it
/// is on disk, read afresh for every request. Every table served is kept as a version with the
/// time it was first served, so each record can be matched to the parameters its player got.
/// </summary>
internal sealed class ExperimentTableEndpoint(
    IOptions<ResearchServiceOptions> options, IExperimentTableStore tables, ISessionStore sessions, TimeProvider time, ILogger<ExperimentTableEndpoint> logger)
{
    public const string ContentType = "text/tab-separated-values; charset=utf-8";

    /// <summary>Largest table a researcher may upload; the sample is a few hundred bytes.</summary>
    public const int MaxTableBytes = 1024 * 1024;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string tablePath = options.Value.ResolvedExperimentTablePath;
    private readonly Lock servedLock = new();
    private readonly HashSet<long> servedVersions = [];
    private ExperimentTableVersion? lastFileVersion;

    public void MapGameRoutes(IEndpointRouteBuilder routes)
    {
        if (!File.Exists(tablePath))
            logger.LogWarning("Experiment table {Path} does not exist; /experiments.tsv answers 404 until it does or a table is uploaded", tablePath);
        routes.MapGet("/experiments.tsv", ServeAsync);
    }

    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPut("/experiments.tsv", UploadAsync);
        routes.MapGet("/experiments/versions", VersionsAsync);
        routes.MapGet("/experiments/versions/{hash}", VersionTextAsync);
    }

    /// <summary>
    /// Every table version a game could have got (each served one, and the latest upload before it
    /// is served), oldest first, with the records that carry it: as their game said, or inferred.
    /// </summary>
    private async Task<Ok<VersionAnswer[]>> VersionsAsync(CancellationToken cancellationToken)
    {
        var versions = (await tables.ReadServedAsync(cancellationToken)).ToList();
        if (await tables.LatestUploadAsync(cancellationToken) is { FirstServedAt: null } waiting)
            versions.Add(waiting);
        var history = new ExperimentParameterHistory(versions);
        var counts = new Dictionary<(string, ExperimentSource), int>();
        // Each record with its game's trace, in one pass: nothing of every trace is held at once.
        await foreach (var (session, trace) in sessions.ReadWithTracesAfterAsync(0, cancellationToken))
        {
            if (history.For(session, trace) is { } assignment)
                counts[(assignment.TableHash, assignment.Source)] = counts.GetValueOrDefault((assignment.TableHash, assignment.Source)) + 1;
        }

        return TypedResults.Ok(versions.Select(version => new VersionAnswer(
            version.Hash,
            version.Uploaded ? "uploaded" : "file",
            version.FirstServedAt?.UtcDateTime.ToString("O", CultureInfo.InvariantCulture),
            counts.GetValueOrDefault((version.Hash, ExperimentSource.Game)),
            counts.GetValueOrDefault((version.Hash, ExperimentSource.Inferred)),
            [.. ExperimentTableCheck.Read(version.Text, out _).Keys])).ToArray());
    }

    /// <summary>One version's text as it was served, by its hash.</summary>
    private async Task<Results<ContentHttpResult, FileContentHttpResult>> VersionTextAsync(string hash, CancellationToken cancellationToken)
    {
        var versions = await tables.ReadServedAsync(cancellationToken);
        var found = versions.FirstOrDefault(v => string.Equals(v.Hash, hash, StringComparison.OrdinalIgnoreCase));
        if (found is null && await tables.LatestUploadAsync(cancellationToken) is { } latest && string.Equals(latest.Hash, hash, StringComparison.OrdinalIgnoreCase))
            found = latest;
        return found is null
            ? PlainText.Answer(StatusCodes.Status404NotFound, "no table version has this hash")
            : TypedResults.Bytes(Encoding.UTF8.GetBytes(found.Text), ContentType);
    }

    private async Task<Results<FileContentHttpResult, ContentHttpResult>> ServeAsync(HttpResponse response, CancellationToken cancellationToken)
    {
        ExperimentTableVersion? upload;
        try
        {
            upload = await tables.LatestUploadAsync(cancellationToken);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "The uploaded experiment tables cannot be read from the database");
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "the experiment table cannot be read");
        }

        byte[] table;
        if (upload is not null)
        {
            table = Encoding.UTF8.GetBytes(upload.Text);
            await NoteServedAsync(upload);
        }
        else
        {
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
            await NoteFileServedAsync(Encoding.UTF8.GetString(table));
        }

        response.Headers.CacheControl = "no-cache";
        return TypedResults.Bytes(table, ContentType);
    }

    /// <summary>
    /// A new table, checked first against every mistake the game would read silently: 422 with
    /// one line per problem. With <c>?check=1</c> the answer is the same but nothing is stored.
    /// </summary>
    private async Task<Results<Created<UploadAnswer>, Ok<UploadAnswer>, ContentHttpResult>> UploadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > MaxTableBytes)
            return TooLarge();
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (body.Length + read > MaxTableBytes)
                return TooLarge();
            body.Write(chunk, 0, read);
        }

        string text;
        try
        {
            text = StrictUtf8.GetString(body.GetBuffer(), 0, (int)body.Length);
        }
        catch (DecoderFallbackException)
        {
            return PlainText.Answer(StatusCodes.Status400BadRequest, "the table is not UTF-8 text");
        }

        var problems = ExperimentTableCheck.Problems(text);
        var experiments = ExperimentTableCheck.Read(text, out var problem);
        if (problem is not null && problems.Count == 0)
            problems = [problem];
        var checkOnly = request.Query["check"] is ["1" or "true"];
        if (problems.Count > 0)
        {
            logger.LogInformation("An experiment table {Kind} was refused with {Count} problem(s)", checkOnly ? "check" : "upload", problems.Count);
            return PlainText.Answer(StatusCodes.Status422UnprocessableEntity, string.Join('\n', problems) + "\n");
        }

        if (checkOnly)
            return TypedResults.Ok(new UploadAnswer(ExperimentTableVersion.HashOf(text), [.. experiments.Keys]));

        var version = await tables.AddUploadAsync(text, cancellationToken);
        logger.LogInformation("Experiment table {Hash} uploaded with {Count} experiments; it is served from now on", version.Hash, experiments.Count);
        return TypedResults.Created("/experiments.tsv", new UploadAnswer(version.Hash, [.. experiments.Keys]));
    }

    private static ContentHttpResult TooLarge() =>
        PlainText.Answer(StatusCodes.Status413PayloadTooLarge, $"the table is larger than {MaxTableBytes} bytes");

    private async Task NoteFileServedAsync(string text)
    {
        var hash = ExperimentTableVersion.HashOf(text);
        var known = lastFileVersion;
        if (known is null || known.Hash != hash)
        {
            try
            {
                known = await tables.KeepFileVersionAsync(text, CancellationToken.None);
                lastFileVersion = known;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // The game still gets its table; only the export loses this version's parameters.
                logger.LogError(e, "The served experiment table could not be kept as a version");
                return;
            }
        }
        await NoteServedAsync(known);
    }

    private async Task NoteServedAsync(ExperimentTableVersion version)
    {
        lock (servedLock)
        {
            if (version.FirstServedAt is not null || !servedVersions.Add(version.Id))
                return;
        }
        try
        {
            await tables.MarkServedAsync(version.Id, time.GetUtcNow(), CancellationToken.None);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "The first serving of experiment table {Hash} could not be noted", version.Hash);
            lock (servedLock)
                servedVersions.Remove(version.Id);
        }
    }
}

/// <summary>
/// A table version: its hash, whether it was uploaded or is the table file, when it was first
/// served (ISO 8601 UTC; null: not yet), the records whose game said it played it, those labelled
/// with it by time, and its experiments.
/// </summary>
internal sealed record VersionAnswer(
    [property: JsonPropertyName("Hash")] string Hash,
    [property: JsonPropertyName("Origin")] string Origin,
    [property: JsonPropertyName("FirstServedAt")] string? FirstServedAt,
    [property: JsonPropertyName("Records")] int Records,
    [property: JsonPropertyName("InferredRecords")] int InferredRecords,
    [property: JsonPropertyName("Experiments")] string[] Experiments);

/// <summary>The answer to a table upload: its hash and the experiments the game will read from it.</summary>
internal sealed record UploadAnswer(
    [property: JsonPropertyName("Hash")] string Hash,
    [property: JsonPropertyName("Experiments")] string[] Experiments);
