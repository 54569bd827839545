using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Access;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Decides whether a request may use the researchers' routes: with tokens set, it must carry one
/// (the Authorization header, or the dashboard's sign-in cookie) whose role allows the route (a
/// read token reads, a manage token also changes); without any, only a request that reached a
/// loopback address may. Tokens are compared in constant time and never logged; wrong ones are
/// counted per address (<see cref="FailedTokenLimit"/>) and written to the audit log.
/// </summary>
internal sealed class ResearcherAccess
{
    /// <summary>The dashboard's sign-in cookie; it holds the token itself, readable by no script.</summary>
    public const string CookieName = "TurnLabResearcher";

    /// <summary>Who the audit log names for a service without tokens: whoever is on this machine.</summary>
    public const string LoopbackResearcher = "loopback";

    private static readonly object ResearcherKey = new();

    private readonly IReadOnlyList<ResearcherToken> tokens;
    private readonly FailedTokenLimit failures;
    private readonly AuditLog audit;

    public ResearcherAccess(IOptions<ResearchServiceOptions> options, FailedTokenLimit failures, AuditLog audit)
    {
        // The tokens were checked when the options were; one that failed stopped the service there.
        tokens = ResearcherTokens.Read(options.Value, out _);
        this.failures = failures;
        this.audit = audit;
    }

    public bool HasToken => tokens.Count > 0;

    /// <summary>The role a request needs: reading for a GET (but the audit log), managing for anything that changes.</summary>
    public static ResearcherRole Needed(HttpRequest request) =>
        (HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && !request.Path.StartsWithSegments("/audit")
            ? ResearcherRole.Read
            : ResearcherRole.Manage;

    /// <summary>The name of the researcher a request was let in as (after <see cref="Decide"/> allowed it).</summary>
    public static string? Researcher(HttpContext context) => context.Items[ResearcherKey] as string;

    public AccessDecision Decide(HttpContext context)
    {
        if (tokens.Count == 0)
        {
            if (!IsLoopback(context.Connection.LocalIpAddress))
                return AccessDecision.NoTokenOffLoopback;
            context.Items[ResearcherKey] = LoopbackResearcher;
            return AccessDecision.Allowed;
        }
        var presented = BearerToken(context.Request) ?? context.Request.Cookies[CookieName];
        if (presented is null)
            return AccessDecision.Missing;
        var decision = Check(context, presented, Describe(context.Request));
        if (decision == AccessDecision.Allowed && Needed(context.Request) == ResearcherRole.Manage
            && tokens.First(t => t.Name == Researcher(context)).Role != ResearcherRole.Manage)
        {
            return AccessDecision.ReadOnly;
        }

        return decision;
    }

    /// <summary>The sign-in form's token: allowed, wrong (counted and written down) or held back.</summary>
    public AccessDecision SignIn(HttpContext context, string presented) => Check(context, presented, "sign-in form");

    private AccessDecision Check(HttpContext context, string presented, string what)
    {
        var address = context.Connection.RemoteIpAddress;
        if (failures.HeldBack(address) is { } left)
        {
            context.Response.Headers.RetryAfter = Math.Ceiling(left.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return AccessDecision.HeldBack;
        }
        if (Find(presented) is { } token)
        {
            context.Items[ResearcherKey] = token.Name;
            return AccessDecision.Allowed;
        }
        var failure = failures.Fail(address);
        if (failure > FailedTokenLimit.Failures && failures.HeldBack(address) is { } wait)
        {
            context.Response.Headers.RetryAfter = Math.Ceiling(wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
            return AccessDecision.HeldBack;
        }
        audit.Record("unknown", address, AuditLog.SignInFailure, failure == FailedTokenLimit.Failures
            ? $"{what}: a wrong token, the {FailedTokenLimit.Failures}th from this address; it is refused for {FailedTokenLimit.Window.TotalMinutes} minutes"
            : $"{what}: a wrong token");
        return AccessDecision.Wrong;
    }

    /// <summary>The token <paramref name="presented"/> is; every token is compared whole, so the time taken says nothing.</summary>
    private ResearcherToken? Find(string presented)
    {
        var hash = ResearcherTokens.Hash(presented);
        ResearcherToken? found = null;
        foreach (var token in tokens)
        {
            if (CryptographicOperations.FixedTimeEquals(hash, token.Hash))
                found = token;
        }
        return found;
    }

    /// <summary>The answer to a refused request of a route other than the dashboard's page.</summary>
    public static IResult Refusal(HttpContext context, AccessDecision decision)
    {
        switch (decision)
        {
            case AccessDecision.NoTokenOffLoopback:
                return PlainText.Answer(StatusCodes.Status403Forbidden,
                    "this service has no researcher token (Research:AccessToken or Research:Researchers), so its researchers' routes answer on loopback only");
            case AccessDecision.HeldBack:
                return PlainText.Answer(StatusCodes.Status429TooManyRequests,
                    "too many wrong researcher tokens from this address; try again later");
            case AccessDecision.ReadOnly:
                return PlainText.Answer(StatusCodes.Status403Forbidden,
                    $"{Researcher(context)}'s token may read but not change anything; this needs a manage token");
        }
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return PlainText.Answer(StatusCodes.Status401Unauthorized, decision == AccessDecision.Wrong
            ? "the researcher token is wrong"
            : "this route needs the researcher token, sent as Authorization: Bearer TOKEN");
    }

    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);

    private static string Describe(HttpRequest request) => $"{request.Method} {request.Path}";

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }
}

internal enum AccessDecision
{
    Allowed,
    Missing,
    Wrong,
    NoTokenOffLoopback,

    /// <summary>Too many wrong tokens came from the address lately.</summary>
    HeldBack,

    /// <summary>A read token on a route that changes something.</summary>
    ReadOnly,
}

/// <summary>Marks a route whose refusal is the dashboard's sign-in page rather than a line of text.</summary>
internal sealed class SignInPageOnRefusal;
