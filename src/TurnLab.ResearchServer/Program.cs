using Microsoft.Data.Sqlite;
using TurnLab.ResearchServer;

// Settings come from appsettings.json beside the program, then environment variables, then the
// command line (--urls, --Research:Database=PATH, --Research:ExperimentTable=PATH).
var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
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
