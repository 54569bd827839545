using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// Decides whether a request may use the researchers' routes: with a token set, it must carry it
/// (the Authorization header, or the dashboard's sign-in cookie); without one, only a request
/// that reached a loopback address may. The token is compared in constant time and never logged.
/// </summary>
internal sealed class ResearcherAccess(IOptions<ResearchServiceOptions> options)
{
    /// <summary>The dashboard's sign-in cookie; it holds the token itself, readable by no script.</summary>
    public const string CookieName = "TurnLabResearcher";

    private readonly byte[]? tokenHash = string.IsNullOrEmpty(options.Value.AccessToken) ? null : Hash(options.Value.AccessToken);

    public bool HasToken => tokenHash is not null;

    public AccessDecision Decide(HttpContext context)
    {
        if (tokenHash is null)
            return IsLoopback(context.Connection.LocalIpAddress) ? AccessDecision.Allowed : AccessDecision.NoTokenOffLoopback;
        var presented = BearerToken(context.Request) ?? context.Request.Cookies[CookieName];
        if (presented is null)
            return AccessDecision.Missing;
        return Matches(presented) ? AccessDecision.Allowed : AccessDecision.Wrong;
    }

    /// <summary>Whether <paramref name="presented"/> is the token; the time taken says nothing about how much of it matched.</summary>
    public bool Matches(string presented) =>
        tokenHash is not null && CryptographicOperations.FixedTimeEquals(Hash(presented), tokenHash);

    /// <summary>The answer to a refused request of a route other than the dashboard's page.</summary>
    public static IResult Refusal(HttpContext context, AccessDecision decision)
    {
        if (decision == AccessDecision.NoTokenOffLoopback)
        {
            return PlainText.Answer(StatusCodes.Status403Forbidden,
                "this service has no researcher token (Research:AccessToken), so its researchers' routes answer on loopback only");
        }

        context.Response.Headers.WWWAuthenticate = "Bearer";
        return PlainText.Answer(StatusCodes.Status401Unauthorized, decision == AccessDecision.Wrong
            ? "the researcher token is wrong"
            : "this route needs the researcher token, sent as Authorization: Bearer TOKEN");
    }

    public static bool IsLoopback(IPAddress? address) => address is not null && IPAddress.IsLoopback(address);

    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    // Hashing first makes both sides the same length, so the comparison does not end early on a length.
    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}

internal enum AccessDecision
{
    Allowed,
    Missing,
    Wrong,
    NoTokenOffLoopback,
}

/// <summary>Marks a route whose refusal is the dashboard's sign-in page rather than a line of text.</summary>
internal sealed class SignInPageOnRefusal;
