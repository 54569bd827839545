using Microsoft.Data.Sqlite;
using TurnLab.ResearchServer;

// Settings come from researchserver.json beside the program, then environment variables, then the
// command line (--urls, --Research:Database=PATH, --Research:ExperimentTable=PATH). The file has its
// own name because the desktop program, which embeds this service, ships its own appsettings.json.
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
builder.Configuration.Sources.Clear();
builder.Configuration
    .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "researchserver.json"), optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args);
var options = ResearchSettings.Read(builder.Configuration);
builder.AddResearchService(options);

await using var app = builder.Build();
try
{
    app.MapResearchService();
}
catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
{
    app.Logger.LogCritical(e, "Cannot open the research database {Path}", Path.GetFullPath(options.DatabasePath));
    return 1;
}
await app.RunAsync();
return 0;
