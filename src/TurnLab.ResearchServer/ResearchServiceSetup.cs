using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Access;
using TurnLab.ResearchServer.Dashboard;
using TurnLab.ResearchServer.Endpoints;
using TurnLab.ResearchServer.Queries;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer;

/// <summary>The one setup shared by the standalone program and the embedded host, so both serve alike.</summary>
internal static class ResearchServiceSetup
{
    /// <summary>The rate limit of record posts, per client address.</summary>
    public const string SessionPostsPolicy = "session-posts";

    /// <summary>The rate limit of dashboard sign-in attempts, per client address.</summary>
    public const string SignInPolicy = "sign-in";

    /// <summary>Registers the service with its options bound from <paramref name="section"/> of the settings.</summary>
    public static void AddResearchService(this WebApplicationBuilder builder, IConfiguration section) =>
        builder.AddResearchService(services => services.AddOptions<ResearchServiceOptions>().Bind(section), hooks: null, standalone: true);

    /// <summary>Registers the service with the options an embedding program made (that very instance) and what it lends the service.</summary>
    public static void AddResearchService(this WebApplicationBuilder builder, ResearchServiceOptions given, ResearchServiceHooks? hooks) =>
        builder.AddResearchService(
            services => services.AddSingleton<IOptionsFactory<ResearchServiceOptions>>(provider => new GivenOptionsFactory(
                given,
                provider.GetServices<IConfigureOptions<ResearchServiceOptions>>(),
                provider.GetServices<IPostConfigureOptions<ResearchServiceOptions>>(),
                provider.GetServices<IValidateOptions<ResearchServiceOptions>>())),
            hooks,
            standalone: false);

    /// <summary>
    /// Registers the service; <paramref name="addOptions"/> says where its options come from. They
    /// are checked when the service starts.
    /// </summary>
    private static void AddResearchService(this WebApplicationBuilder builder, Action<IServiceCollection> addOptions, ResearchServiceHooks? hooks, bool standalone)
    {
        addOptions(builder.Services);
        builder.Services.AddOptions<ResearchServiceOptions>().ValidateDataAnnotations().ValidateOnStart();
        builder.Services.AddSingleton(hooks?.Time ?? TimeProvider.System);
        builder.Services.AddSingleton<IValidateOptions<ResearchServiceOptions>, ResearcherTokenValidation>();

        builder.WebHost.ConfigureKestrel(kestrel => ConnectionLimits.Apply(kestrel, builder.Configuration.GetSection("Kestrel:Limits")));
        builder.Services.AddOptions<KestrelServerOptions>().Configure<IOptions<ResearchServiceOptions>>((kestrel, research) =>
            kestrel.Limits.MaxConcurrentConnections ??= ConnectionLimits.MaxConnections(research.Value.MaxConnections));
        // Registered after the server's own transport, so the server listens through it.
        builder.Services.AddSingleton(services => new ConnectionGate.PerAddress(
            ConnectionLimits.MaxConnectionsPerAddress(services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value.MaxConnectionsPerAddress,
                services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits.MaxConcurrentConnections, standalone)));
        builder.Services.AddSingleton<IConnectionListenerFactory, ConnectionGate>();
        // One database holds the records, their traces and the table versions, each in a store of its own.
        builder.Services.AddSingleton(services => StoreFactory.Open(
            services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value, services.GetRequiredService<ILoggerFactory>(), services.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton(services => services.GetRequiredService<IStoreFactory>().OpenSessions());
        builder.Services.AddSingleton(services => services.GetRequiredService<IStoreFactory>().OpenTraces());
        builder.Services.AddSingleton(services => services.GetRequiredService<IStoreFactory>().OpenExperimentTables());
        builder.Services.AddSingleton(services => services.GetRequiredService<IStoreFactory>().OpenInstallations());
        builder.Services.AddSingleton(services => services.GetRequiredService<IStoreFactory>().OpenAggregates());
        builder.Services.AddSingleton<ResearchQueries>();
        builder.Services.AddSingleton<Dashboard.DashboardQueries>();
        builder.Services.AddSingleton<Dashboard.DashboardViews>();
        builder.Services.AddSingleton<PostedFormMeter>();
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
        builder.Services.AddSingleton<TraceEndpoints>();
        builder.Services.AddSingleton<WithdrawalEndpoints>();

        builder.Services.AddSingleton<ResearcherAccess>();
        builder.Services.AddSingleton<FailedTokenLimit>();
        builder.Services.AddSingleton<AuditLog>();
        builder.Services.AddSingleton<LargePostGate>();
        builder.Services.AddSingleton<SessionEndpoints>();
        builder.Services.AddSingleton<ExperimentTableEndpoint>();
        builder.Services.AddSingleton<DashboardEndpoints>();
        builder.Services.AddSingleton<PlacementPriceEndpoint>();
        hooks?.ConfigureServices?.Invoke(builder.Services);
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
        app.Services.GetRequiredService<IExperimentTableStore>();
        var sessions = app.Services.GetRequiredService<SessionEndpoints>();
        var traces = app.Services.GetRequiredService<TraceEndpoints>();
        var table = app.Services.GetRequiredService<ExperimentTableEndpoint>();
        var dashboard = app.Services.GetRequiredService<DashboardEndpoints>();
        var prices = app.Services.GetRequiredService<PlacementPriceEndpoint>();
        var withdrawals = app.Services.GetRequiredService<WithdrawalEndpoints>();

        var access = app.Services.GetRequiredService<ResearcherAccess>();
        var audit = app.Services.GetRequiredService<AuditLog>();
        // First, so that a request a rebinding page sends meets nothing else.
        app.UseMiddleware<LoopbackOnly>();
        app.UseRateLimiter();

        var game = app.MapGroup("");
        sessions.MapGameRoutes(game);
        traces.MapGameRoutes(game);
        table.MapGameRoutes(game);
        dashboard.MapOpenRoutes(game);
        prices.MapGameRoutes(game);
        withdrawals.MapGameRoutes(game);

        var researchers = app.MapGroup("").AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var decision = access.Decide(context);
            if (decision == AccessDecision.Allowed)
            {
                AuditEndpoint.RecordOnCompletion(context, audit);
                return await next(invocation);
            }
            return context.GetEndpoint()?.Metadata.GetMetadata<SignInPageOnRefusal>() is not null
                ? DashboardEndpoints.SignInPage(context, decision)
                : ResearcherAccess.Refusal(context, decision);
        });
        sessions.MapResearcherRoutes(researchers);
        traces.MapResearcherRoutes(researchers);
        table.MapResearcherRoutes(researchers);
        dashboard.MapResearcherRoutes(researchers);
        withdrawals.MapResearcherRoutes(researchers);
        AuditEndpoint.Map(researchers, audit);
    }
}
