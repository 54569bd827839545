using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Dashboard;
using TurnLab.ResearchServer.Endpoints;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer;

/// <summary>The one setup shared by the standalone program and the embedded host, so both serve alike.</summary>
internal static class ResearchServiceSetup
{
    /// <summary>The rate limit of record posts, per client address.</summary>
    public const string SessionPostsPolicy = "session-posts";

    /// <summary>The rate limit of dashboard sign-in attempts, per client address.</summary>
    public const string SignInPolicy = "sign-in";

    /// <summary>
    /// Registers the service; <paramref name="bind"/> says where its options come from (the
    /// settings or the embedding program). They are checked when the service starts.
    /// </summary>
    public static void AddResearchService(this WebApplicationBuilder builder, Action<OptionsBuilder<ResearchServiceOptions>> bind)
    {
        var options = builder.Services.AddOptions<ResearchServiceOptions>();
        bind(options);
        options.ValidateDataAnnotations().ValidateOnStart();

        builder.WebHost.ConfigureKestrel(kestrel => ConnectionLimits.Apply(kestrel, builder.Configuration.GetSection("Kestrel:Limits")));
        builder.Services.AddOptions<KestrelServerOptions>().Configure<IOptions<ResearchServiceOptions>>((kestrel, research) =>
            kestrel.Limits.MaxConcurrentConnections ??= ConnectionLimits.MaxConnections(research.Value.MaxConnections));
        // Registered after the server's own transport, so the server listens through it.
        builder.Services.AddSingleton<IConnectionListenerFactory, ConnectionGate>();
        builder.Services.AddSingleton<ISessionStore>(services =>
        {
            var settings = services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value;
            if (settings.StoreFactory is { } factory)
                return factory(services);
            return string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
                ? SqliteSessionStore.Open(settings.DatabasePath, services.GetRequiredService<ILogger<SqliteSessionStore>>())
                : PostgresSessionStore.Open(settings.PostgresConnectionString, services.GetRequiredService<ILogger<PostgresSessionStore>>());
        });
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.OnRejected = (rejected, cancellationToken) =>
            {
                rejected.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                rejected.HttpContext.Response.Headers.RetryAfter = "60";
                return new ValueTask(rejected.HttpContext.Response.WriteAsync("too many requests from this address; send again later", cancellationToken));
            };
            limiter.AddPolicy(SessionPostsPolicy, context =>
            {
                var settings = context.RequestServices.GetRequiredService<IOptions<ResearchServiceOptions>>().Value;
                var client = context.Connection.RemoteIpAddress?.ToString() ?? "";
                return settings.SessionPostsPerSecond == 0
                    ? RateLimitPartition.GetNoLimiter(client)
                    : RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = settings.SessionPostBurst,
                        TokensPerPeriod = settings.SessionPostsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                    });
            });
            // Guessing the token through the sign-in form takes years at this pace.
            limiter.AddPolicy(SignInPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = 10, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        });
        // Traces have a table of their own in the records' database.
        builder.Services.AddSingleton<ITraceStore>(services =>
        {
            var settings = services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value;
            return string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
                ? SqliteTraceStore.Open(settings.DatabasePath, services.GetRequiredService<ILogger<SqliteTraceStore>>())
                : PostgresTraceStore.Open(settings.PostgresConnectionString, services.GetRequiredService<ILogger<PostgresTraceStore>>());
        });
        builder.Services.AddSingleton<TraceEndpoints>();

        // Table versions live in the records' database, so the store keeps them too.
        builder.Services.AddSingleton(services => (IExperimentTableStore)services.GetRequiredService<ISessionStore>());
        builder.Services.AddSingleton<ResearcherAccess>();
        builder.Services.AddSingleton<LargePostGate>();
        builder.Services.AddSingleton<SessionEndpoints>();
        builder.Services.AddSingleton<ExperimentTableEndpoint>();
        builder.Services.AddSingleton<DashboardEndpoints>();
        builder.Services.AddSingleton<PlacementPriceEndpoint>();
    }

    /// <summary>
    /// Checks the options and opens the store (bad options or a database that cannot be opened
    /// fail here, before serving), then maps the routes: those the game calls, and those of the
    /// researchers.
    /// </summary>
    public static void MapResearchService(this WebApplication app)
    {
        app.Services.GetRequiredService<ISessionStore>();
        app.Services.GetRequiredService<ITraceStore>();
        var sessions = app.Services.GetRequiredService<SessionEndpoints>();
        var traces = app.Services.GetRequiredService<TraceEndpoints>();
        var table = app.Services.GetRequiredService<ExperimentTableEndpoint>();
        var dashboard = app.Services.GetRequiredService<DashboardEndpoints>();
        var prices = app.Services.GetRequiredService<PlacementPriceEndpoint>();

        var access = app.Services.GetRequiredService<ResearcherAccess>();
        // First, so that a request a rebinding page sends meets nothing else.
        app.UseMiddleware<LoopbackOnly>();
        app.UseRateLimiter();

        var game = app.MapGroup("");
        sessions.MapGameRoutes(game);
        traces.MapGameRoutes(game);
        table.MapGameRoutes(game);
        dashboard.MapOpenRoutes(game);
        prices.MapGameRoutes(game);

        var researchers = app.MapGroup("").AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var decision = access.Decide(context);
            if (decision == AccessDecision.Allowed)
                return await next(invocation);
            return context.GetEndpoint()?.Metadata.GetMetadata<SignInPageOnRefusal>() is not null
                ? DashboardEndpoints.SignInPage(context, decision)
                : ResearcherAccess.Refusal(context, decision);
        });
        sessions.MapResearcherRoutes(researchers);
        traces.MapResearcherRoutes(researchers);
        table.MapResearcherRoutes(researchers);
        dashboard.MapResearcherRoutes(researchers);
    }
}
