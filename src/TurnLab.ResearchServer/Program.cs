using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;
using TurnLab.ResearchServer;

// Settings come from researchserver.json beside the program, then environment variables, then the
// command line (--urls, --Research:Database=PATH, --Research:ExperimentTable=PATH). The file has its
// own name because the desktop program, which embeds this service, ships its own appsettings.json.
// Research:PostgreSql (a connection string, best given as the environment variable
// Research__PostgreSql since it may hold a password) keeps the records in PostgreSQL instead.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.Sources.Clear();
builder.Configuration
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "researchserver.json"), optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args);
builder.AddResearchService(options => options.Bind(builder.Configuration.GetSection(ResearchServiceOptions.Section)));

await using var app = builder.Build();
try
{
    app.MapResearchService();
}
catch (OptionsValidationException e)
{
    app.Logger.LogCritical("The research data service cannot start: {Reason}", string.Join(" ", e.Failures));
    return 2;
}
catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
{
    var path = app.Services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value.DatabasePath;
    app.Logger.LogCritical(e, "Cannot open the research database {Path}", Path.GetFullPath(path));
    return 1;
}
catch (Exception e) when (e is NpgsqlException or ArgumentException)
{
    // The connection string itself stays out of the log: it may hold a password.
    app.Logger.LogCritical("Cannot open the PostgreSQL research database: {Reason}", e.Message);
    return 1;
}
await app.RunAsync();
return 0;
