/*
 * Runs the research service in-process for a test and talks to it over HTTP. StartAsync makes a
 * temporary folder, builds the options, starts the host and points an HttpClient at the address it
 * reports; the helpers then post and read through that client. RestartAsync swaps both host and
 * client, so a test should read them from the properties again afterwards. DisposeAsync must come
 * last, as it deletes the folder.
 */
using System.Globalization;
using System.Text.Json;

namespace TurnLab.ResearchServer.Tests;

/// <summary>A real service on a free loopback port, over a database in its own temporary folder.</summary>
internal sealed class TestService : IAsyncDisposable
{
    private TestService(ResearchServiceHost host, string folder)
    {
        Host = host;
        Folder = folder;
        Client = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public ResearchServiceHost Host { get; private set; }
    public HttpClient Client { get; private set; }
    public string Folder { get; }
    public string DatabasePath => Path.Combine(Folder, "research.db");

    /// <summary>Starts a service; with <paramref name="postgresConnectionString"/> it keeps its records in that database.</summary>
    public static async Task<TestService> StartAsync(
        string? experimentTablePath = null, string? postgresConnectionString = null, Action<ResearchServiceOptions>? configure = null, ResearchServiceHooks? hooks = null)
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-research-").FullName;
        var options = new ResearchServiceOptions
        {
            DatabasePath = Path.Combine(folder, "research.db"),
            ExperimentTablePath = experimentTablePath,
            PostgresConnectionString = postgresConnectionString,
        };
        // Runs after the defaults are filled in, so a test's callback can override any of them,
        // the database path included.
        configure?.Invoke(options);
        var host = await ResearchServiceHost.StartAsync(options, hooks);
        return new TestService(host, folder);
    }

    /// <summary>Stops the service and starts it again on the same database.</summary>
    public async Task RestartAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        // Only the database path is passed on: an experiment table, PostgreSQL connection, hooks
        // or configure callback given to StartAsync does not carry over.
        Host = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = DatabasePath });
        Client = new HttpClient { BaseAddress = Host.BaseAddress };
    }

    public Task<HttpResponseMessage> PostRecordAsync(string json) =>
        Client.PostAsync("sessions", new FormUrlEncodedContent([new("data", json)]));

    public async Task<long> CountAsync() =>
        long.Parse(await Client.GetStringAsync("sessions/count"), CultureInfo.InvariantCulture);

    public async Task<JsonElement[]> ListAsync()
    {
        using var document = JsonDocument.Parse(await Client.GetStringAsync("sessions"));
        // Cloned because the elements must outlive the document, which is disposed on return.
        return document.RootElement.EnumerateArray().Select(element => element.Clone()).ToArray();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The host stops before the folder goes, since its database file lives there by default.
        await Host.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }
}
