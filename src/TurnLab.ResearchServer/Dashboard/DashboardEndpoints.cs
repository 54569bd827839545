using System.Reflection;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Endpoints;
using TurnLab.ResearchServer.Queries;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>The dashboard at "/", its style sheet and script, and signing in with the researcher token.</summary>
internal sealed class DashboardEndpoints(ResearchQueries queries, DashboardQueries dashboard, DashboardViews views, ResearcherAccess access, IOptions<ResearchServiceOptions> options)
{
    // Nothing the page loads comes from elsewhere; plots are inline SVG, the script and style are the service's own.
    private const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; " +
        "form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    private static readonly byte[] StyleSheet = Resource("dashboard.css");
    private static readonly byte[] Script = Resource("dashboard.js");

    /// <summary>The page and sign-in: the page needs the token (its refusal is the sign-in form).</summary>
    public void MapResearcherRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/", PageAsync).WithMetadata(new SignInPageOnRefusal());
    }

    /// <summary>What any visitor may load: the style sheet, the script and the sign-in form's post.</summary>
    public void MapOpenRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/dashboard.css", () => TypedResults.Bytes(StyleSheet, "text/css; charset=utf-8"));
        routes.MapGet("/dashboard.js", () => TypedResults.Bytes(Script, "text/javascript; charset=utf-8"));
        routes.MapPost("/sign-in", SignInAsync).RequireRateLimiting(ResearchServiceSetup.SignInPolicy);
        routes.MapPost("/sign-out", SignOut);
    }

    /// <summary>The sign-in form, answered with 401 to a page request that lacks the token.</summary>
    public static IResult SignInPage(HttpContext context, AccessDecision decision)
    {
        if (decision == AccessDecision.NoTokenOffLoopback)
            return ResearcherAccess.Refusal(context, decision);
        var message = decision == AccessDecision.Wrong ? "That token is not the researcher token." : null;
        return Html(context.Response, DashboardPage.SignIn(message, PlainHttpOffLoopback(context)), StatusCodes.Status401Unauthorized);
    }

    private async Task<IResult> PageAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var filter = SessionFilter.Read(context.Request.Query, includeBotsByDefault: false, out var problem);
        if (problem is null)
            (filter, problem) = await queries.ResolveVersionAsync(filter, cancellationToken);
        if (problem is not null)
            return PlainText.Answer(StatusCodes.Status400BadRequest, problem);
        var split = context.Request.Query[DashboardPage.SplitKey] == DashboardPage.SplitByVersion;
        var installation = context.Request.Query["installation"].ToString();
        var stamp = await dashboard.StampAsync(cancellationToken);
        // Counted once for every page that asks meanwhile, and kept while it may be: the count goes on if this page goes.
        var view = context.Request.QueryString.Value ?? "";
        var counted = await views.GetAsync(view, stamp, () => dashboard.LoadAsync(filter, split, installation, CancellationToken.None));
        // An open page asks again every few seconds: while what it shows has not changed, the answer is a 304 that draws nothing.
        var tag = Tag(counted.Stamp, view, access.HasToken);
        context.Response.Headers.ETag = tag;
        if (context.Request.Headers.IfNoneMatch == tag)
        {
            context.Response.Headers.CacheControl = "no-store";
            return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        }
        var page = DashboardPage.Render(counted.Data, filter, tag, signedIn: access.HasToken, options.Value.DashboardRefreshSeconds, counted.At);
        return Html(context.Response, page, StatusCodes.Status200OK);
    }

    private async Task<IResult> SignInAsync(HttpContext context, CancellationToken cancellationToken)
    {
        var form = await context.Request.ReadFormAsync(cancellationToken);
        var token = form["token"].ToString();
        if (!access.HasToken)
            return new SeeOther();
        var decision = access.SignIn(context, token);
        if (decision != AccessDecision.Allowed)
            return decision == AccessDecision.Wrong ? SignInPage(context, decision) : ResearcherAccess.Refusal(context, decision);
        context.Response.Cookies.Append(ResearcherAccess.CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            MaxAge = TimeSpan.FromHours(12),
            IsEssential = true,
        });
        // 303: the browser fetches the page with a GET, and a reload does not post the token again.
        return new SeeOther();
    }

    private static IResult SignOut(HttpContext context)
    {
        context.Response.Cookies.Delete(ResearcherAccess.CookieName, new CookieOptions { Secure = true, HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/" });
        return new SeeOther();
    }

    private static ContentHttpResult Html(HttpResponse response, string page, int status)
    {
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        // "same-origin": the browser sends the page's origin with its form posts (a "null" origin is refused) and no address elsewhere.
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers.CacheControl = "no-store";
        return TypedResults.Text(page, "text/html; charset=utf-8", statusCode: status);
    }

    private static string Tag(string stamp, string? query, bool signedIn) =>
        "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"{stamp}\n{query}\n{signedIn}")))[..32] + "\"";

    private static bool PlainHttpOffLoopback(HttpContext context) =>
        !context.Request.IsHttps && !ResearcherAccess.IsLoopback(context.Connection.LocalIpAddress);

    private static byte[] Resource(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The dashboard's {name} is missing from the program.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>A 303 to the dashboard.</summary>
    private sealed class SeeOther : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.StatusCode = StatusCodes.Status303SeeOther;
            httpContext.Response.Headers.Location = "/";
            return Task.CompletedTask;
        }
    }
}
