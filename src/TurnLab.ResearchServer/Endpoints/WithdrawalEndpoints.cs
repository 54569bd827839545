using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TurnLab.ResearchServer.Access;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Deletion of an installation's data. The installation itself asks with the secret it made when
/// its participant agreed (the service keeps only the secret's hash, from the installation's
/// traces); a researcher asks with the researcher token. Either way every record and trace of
/// the installation goes, the answer says how many, and an audit line keeps when, which
/// installation, how many and who asked, never the secret.
/// </summary>
internal sealed class WithdrawalEndpoints(IInstallationStore store, ILogger<WithdrawalEndpoints> logger)
{
    /// <summary>A secret's length in hex digits (32 random bytes).</summary>
    private const int SecretLength = 64;

    private const int MaxUserIdLength = 1024;

    public void MapGameRoutes(IEndpointRouteBuilder routes) =>
        routes.MapPost("/withdrawals", WithdrawAsync).RequireRateLimiting(ResearchServiceSetup.SessionPostsPolicy);

    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        // The researcher's name from their token (the single token's is "researcher") goes into the audit line.
        routes.MapDelete("/installations/{user}", (string user, HttpContext context, CancellationToken cancellationToken) =>
            DeleteAsync(user, ResearcherAccess.Researcher(context) ?? ResearcherTokens.SingleTokenName, cancellationToken));
        routes.MapGet("/deletions", AuditAsync);
    }

    /// <summary>Keeps the key hash a trace carries (its "Consent"."KeyHash"), if it has a well-formed one.</summary>
    public async Task RememberKeyAsync(TraceRecord trace, CancellationToken cancellationToken)
    {
        using var json = JsonDocument.Parse(trace.Json);
        if (json.RootElement.TryGetProperty("Consent", out var consent) && consent.ValueKind == JsonValueKind.Object
            && consent.TryGetProperty("KeyHash", out var hash) && hash.ValueKind == JsonValueKind.String
            && hash.GetString() is { Length: SecretLength } text && IsHex(text))
        {
            await store.RememberKeyAsync(trace.UserID, text, cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool IsHex(string text) => text.All(char.IsAsciiHexDigitLower);

    private static string HashOf(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private async Task<IResult> WithdrawAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (!request.HasFormContentType)
            return PlainText.Answer(StatusCodes.Status415UnsupportedMediaType, "a withdrawal is a form with the fields \"user\" and \"secret\"");
        var form = await request.ReadFormAsync(cancellationToken).ConfigureAwait(false);
        var user = form["user"].ToString();
        var secret = form["secret"].ToString();
        if (user.Length is 0 or > MaxUserIdLength || secret.Length != SecretLength || !IsHex(secret))
            return PlainText.Answer(StatusCodes.Status400BadRequest, "a withdrawal needs \"user\" (the installation) and \"secret\" (64 hex digits)");

        var known = await store.KeyHashAsync(user, cancellationToken).ConfigureAwait(false);
        if (known is null)
        {
            logger.LogWarning("A withdrawal of installation {User} was refused: no deletion key is known for it (a researcher can delete its data)", user);
            return PlainText.Answer(StatusCodes.Status404NotFound, "no deletion key is known for this installation; a researcher can delete its data");
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(HashOf(secret)), Encoding.ASCII.GetBytes(known)))
        {
            logger.LogWarning("A withdrawal of installation {User} was refused: the secret does not match", user);
            return PlainText.Answer(StatusCodes.Status403Forbidden, "the secret does not match this installation");
        }

        return await DeleteAsync(user, "installation", cancellationToken).ConfigureAwait(false);
    }

    private async Task<IResult> DeleteAsync(string user, string requestedBy, CancellationToken cancellationToken)
    {
        DeletionAudit audit;
        try
        {
            audit = await store.DeleteAsync(user, requestedBy, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) // a deletion that did not happen must be answered as one, so it is asked again
        {
            logger.LogError(e, "The data of installation {User} could not be deleted", user);
            return PlainText.Answer(StatusCodes.Status500InternalServerError, "the data could not be deleted; ask again later");
        }

        logger.LogWarning("Deleted {Records} record(s) and {Traces} trace(s) of installation {User}, asked by the {By}", audit.Records, audit.Traces, user, requestedBy);
        return TypedResults.Ok(new { records = audit.Records, traces = audit.Traces });
    }

    private async Task<IResult> AuditAsync(CancellationToken cancellationToken)
    {
        var lines = new List<DeletionAudit>();
        await foreach (var line in store.AuditAsync(cancellationToken).ConfigureAwait(false))
            lines.Add(line);
        return TypedResults.Ok(lines);
    }
}
