using Microsoft.AspNetCore.Http.Features;
using TurnLab.ResearchServer.Endpoints;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer;

/// <summary>The one setup shared by the standalone program and the embedded host, so both serve alike.</summary>
internal static class ResearchServiceSetup
{
    public static void AddResearchService(this WebApplicationBuilder builder, ResearchServiceOptions options)
    {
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
        builder.Services.AddSingleton<ISessionStore>(services => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? SqliteSessionStore.Open(options.DatabasePath, services.GetRequiredService<ILogger<SqliteSessionStore>>())
            : PostgresSessionStore.Open(options.PostgresConnectionString, services.GetRequiredService<ILogger<PostgresSessionStore>>()));
        builder.Services.AddSingleton<SessionEndpoints>();
        builder.Services.AddSingleton(services =>
            new ExperimentTableEndpoint(options.ResolvedExperimentTablePath, services.GetRequiredService<ILogger<ExperimentTableEndpoint>>()));
    }

    /// <summary>Opens the store (a database that cannot be opened fails here, before serving) and maps the routes.</summary>
    public static void MapResearchService(this WebApplication app)
    {
        app.Services.GetRequiredService<ISessionStore>();
        app.Services.GetRequiredService<SessionEndpoints>().Map(app);
        app.Services.GetRequiredService<ExperimentTableEndpoint>().Map(app);
    }
}
