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

        var app = builder.Build();
        var refusal = Prepare(app, out var exitCode);
        if (refusal is null)
        {
            var access = app.Services.GetRequiredService<ResearcherAccess>();
            var configured = (builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey) ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries);
            if (!access.HasToken && OffLoopback(configured) is { } url)
            {
                refusal = NoTokenRefusal(url);
                exitCode = 2;
            }
        }
        if (refusal is null)
        {
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (IOException e)
            {
                // Most often another copy of the service already listens there.
                app.Logger.LogCritical("The research data service cannot listen: {Reason}", e.Message);
                await app.DisposeAsync().ConfigureAwait(false);
                return new Start(null, 1, $"The research data service cannot listen: {e.Message}");
            }
            // The addresses may also come from elsewhere (ports, Kestrel's own settings): check what was bound.
            if (!app.Services.GetRequiredService<ResearcherAccess>().HasToken && OffLoopback(app.Urls) is { } bound)
            {
                refusal = NoTokenRefusal(bound);
                exitCode = 2;
                await app.StopAsync().ConfigureAwait(false);
            }
        }
        if (refusal is null)
            return new Start(app, 0, null);

        app.Logger.LogCritical("{Refusal}", refusal);
        await app.DisposeAsync().ConfigureAwait(false);
        return new Start(null, exitCode, refusal);
    }

    /// <summary>The first address of <paramref name="urls"/> that other machines can reach, if any.</summary>
    internal static string? OffLoopback(IEnumerable<string> urls) => urls.FirstOrDefault(url => !IsLoopbackUrl(url));

    private static bool IsLoopbackUrl(string url)
    {
        // Kestrel takes "*" and "+" for every address, which Uri does not parse.
        if (!Uri.TryCreate(url.Trim().Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal), UriKind.Absolute, out var uri))
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return System.Net.IPAddress.TryParse(uri.Host, out var address) && System.Net.IPAddress.IsLoopback(address);
    }

    private static string NoTokenRefusal(string url) =>
        $"The research data service refuses to start: it would listen on {url}, which other machines can reach, " +
        "and Research:AccessToken is not set, so anyone there could read and change the study's data. " +
        "Set a long random researcher token (best as the environment variable Research__AccessToken), " +
        "or listen on loopback only (--urls http://127.0.0.1:5000).";

    /// <summary>Checks the options, opens the store and maps the routes; null, or the reason it failed.</summary>
    private static string? Prepare(WebApplication app, out int exitCode)
    {
        exitCode = 1;
        try
        {
            app.MapResearchService();
            exitCode = 0;
            return null;
        }
        catch (OptionsValidationException e)
        {
            exitCode = 2;
            return "The research data service cannot start: " + string.Join(" ", e.Failures);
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
}
