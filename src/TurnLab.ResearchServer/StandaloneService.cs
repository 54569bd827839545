using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using Npgsql;
using TurnLab.ResearchServer.Endpoints;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer;

/// <summary>
/// The service as its own program. Settings come from researchserver.json beside the program,
/// then environment variables, then the command line (--urls, --Research:Database=PATH,
/// --Research:ExperimentTable=PATH, --Research:AccessToken=TOKEN). The file has its own name
/// because the desktop program, which embeds this service, ships its own appsettings.json.
/// Research:PostgreSql (a connection string, best given as the environment variable
/// Research__PostgreSql since it may hold a password) keeps the records in PostgreSQL instead.
/// </summary>
internal static class StandaloneService
{
    /// <summary>A started service, or why it did not start and the exit code that says so.</summary>
    public sealed record Start(WebApplication? App, int ExitCode, string? Refusal);

    public static async Task<Start> StartAsync(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "researchserver.json"), optional: true)
            .AddEnvironmentVariables()
            .AddCommandLine(args);
        builder.AddResearchService(builder.Configuration.GetSection(ResearchServiceOptions.Section));
        // A start that fails is told below in one line; the host would log it again with its stack.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch (OptionsValidationException e)
        {
            // The server reads the options as it is built (its connection limit).
            var invalid = CannotStart(e);
            Console.Error.WriteLine(invalid);
            return new Start(null, 2, invalid);
        }
        var ready = new ReadyGate();
        var refusal = Prepare(app, ready, out var exitCode);
        if (refusal is null)
        {
            var hasToken = app.Services.GetRequiredService<ResearcherAccess>().HasToken;
            var configured = ListenAddresses.Configured(builder.Configuration, builder.WebHost.GetSetting);
            if (configured.FirstOrDefault(c => ListenAddresses.Problem(c.Url) is not null) is { Url: not null } bad)
            {
                refusal = $"The research data service cannot listen on {bad.Url} ({bad.Setting}): {ListenAddresses.Problem(bad.Url)}.";
                exitCode = 2;
            }
            else if (!hasToken && configured.FirstOrDefault(c => !ListenAddresses.IsLoopback(c.Url)) is { Url: not null } reachable)
            {
                refusal = NoTokenRefusal($"{reachable.Url} ({reachable.Setting})");
                exitCode = 2;
            }
        }
        if (refusal is null)
        {
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or FormatException or ArgumentException)
            {
                // Most often another copy of the service already listens there (1); else an address the system refuses (2).
                var cannot = $"The research data service cannot listen: {e.Message}";
                app.Logger.LogCritical("{Refusal}", cannot);
                await app.DisposeAsync().ConfigureAwait(false);
                return new Start(null, e is IOException ? 1 : 2, cannot);
            }
            // Whatever else may have chosen the addresses, check what was bound; until then every request is refused.
            if (!app.Services.GetRequiredService<ResearcherAccess>().HasToken && app.Urls.FirstOrDefault(url => !ListenAddresses.IsLoopback(url)) is { } bound)
            {
                refusal = NoTokenRefusal(bound);
                exitCode = 2;
                await app.StopAsync().ConfigureAwait(false);
            }
            else
            {
                ready.Open();
            }
        }
        if (refusal is null)
            return new Start(app, 0, null);

        app.Logger.LogCritical("{Refusal}", refusal);
        await app.DisposeAsync().ConfigureAwait(false);
        return new Start(null, exitCode, refusal);
    }

    private static string NoTokenRefusal(string url) =>
        $"The research data service refuses to start: it would listen on {url}, which other machines can reach, " +
        "and no researcher token is set (Research:AccessToken, Research:Researchers or Research:TokenFile), so anyone there could read and change the study's data. " +
        "Set a long random researcher token (best as the environment variable Research__AccessToken), " +
        "or listen on loopback only (--urls http://127.0.0.1:5000).";

    /// <summary>Checks the options, opens the store and maps the routes; null, or the reason it failed.</summary>
    private static string? Prepare(WebApplication app, ReadyGate ready, out int exitCode)
    {
        exitCode = 1;
        try
        {
            app.Use(ready.Middleware);
            app.MapResearchService();
            exitCode = 0;
            return null;
        }
        catch (OptionsValidationException e)
        {
            exitCode = 2;
            return CannotStart(e);
        }
        catch (SchemaVersionException e)
        {
            return "The research data service cannot start: " + e.Message;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            var path = app.Services.GetRequiredService<IOptions<ResearchServiceOptions>>().Value.DatabasePath;
            return $"Cannot open the research database {Path.GetFullPath(path)}: {e.Message}";
        }
        catch (Exception e) when (e is NpgsqlException or ArgumentException)
        {
            // The connection string itself stays out of the log: it may hold a password.
            return $"Cannot open the PostgreSQL research database: {e.Message}";
        }
    }

    private static string CannotStart(OptionsValidationException e) => "The research data service cannot start: " + string.Join(" ", e.Failures);

    /// <summary>Answers 503 to every request until the service has checked where it listens.</summary>
    private sealed class ReadyGate
    {
        private volatile bool open;

        public void Open() => open = true;

        public RequestDelegate Middleware(RequestDelegate next) => context =>
        {
            if (open)
                return next(context);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "1";
            return Task.CompletedTask;
        };
    }
}
