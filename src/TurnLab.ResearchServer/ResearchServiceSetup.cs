using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Endpoints;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer;

/// <summary>The one setup shared by the standalone program and the embedded host, so both serve alike.</summary>
internal static class ResearchServiceSetup
{
    /// <summary>
    /// Registers the service; <paramref name="bind"/> says where its options come from (the
    /// settings or the embedding program). They are checked when the service starts.
    /// </summary>
    public static void AddResearchService(this WebApplicationBuilder builder, Action<OptionsBuilder<ResearchServiceOptions>> bind)
    {
        var options = builder.Services.AddOptions<ResearchServiceOptions>();
        bind(options);
        options.ValidateDataAnnotations().ValidateOnStart();

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = SessionEndpoints.MaxRequestBodyBytes;
        });
        builder.Services.Configure<FormOptions>(form =>
        {
            // The body limit is the one that speaks; the form reader must not refuse a legal body first.
            form.ValueLengthLimit = SessionRecordLimits.MaxBodyBytes;
            form.ValueCountLimit = 64;
        });
        builder.Services.AddSingleton<ISessionStore>(services =>
        {
            var settings = services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value;
            return string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
                ? SqliteSessionStore.Open(settings.DatabasePath, services.GetRequiredService<ILogger<SqliteSessionStore>>())
                : PostgresSessionStore.Open(settings.PostgresConnectionString, services.GetRequiredService<ILogger<PostgresSessionStore>>());
        });
        builder.Services.AddSingleton<SessionEndpoints>();
        builder.Services.AddSingleton<ExperimentTableEndpoint>();
    }

    /// <summary>
    /// Checks the options and opens the store (bad options or a database that cannot be opened
    /// fail here, before serving), then maps the routes: those the game calls, and those of the
    /// researchers.
    /// </summary>
    public static void MapResearchService(this WebApplication app)
    {
        app.Services.GetRequiredService<ISessionStore>();
        var sessions = app.Services.GetRequiredService<SessionEndpoints>();
        var table = app.Services.GetRequiredService<ExperimentTableEndpoint>();

        var game = app.MapGroup("");
        sessions.MapGameRoutes(game);
        table.MapGameRoutes(game);

        var researchers = app.MapGroup("");
        sessions.MapResearcherRoutes(researchers);
    }
}
