using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer;

/// <summary>
/// The research data service hosted inside another program, listening on 127.0.0.1 only.
/// </summary>
public sealed class ResearchServiceHost : IAsyncDisposable
{
    private const int EmbeddedMaxConnections = 64;

    private readonly WebApplication app;
    private readonly CancellationTokenSource warmUpStop = new();
    private Task warmUp = Task.CompletedTask;
    private bool stopped;

    private ResearchServiceHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Store = app.Services.GetRequiredService<ISessionStore>();
        Traces = app.Services.GetRequiredService<ITraceStore>();
    }

    /// <summary>The service's root, e.g. http://127.0.0.1:54321/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Where the game posts session records.</summary>
    public Uri SessionsAddress => new(BaseAddress, "sessions");

    /// <summary>Where the game posts the per-tap trace of each game.</summary>
    public Uri TracesAddress => new(BaseAddress, "traces");

    /// <summary>Where the game fetches the experiment table.</summary>
    public Uri ExperimentTableAddress => new(BaseAddress, "experiments.tsv");

    /// <summary>The records stored so far (e.g. for a count).</summary>
    public ISessionStore Store { get; }

    /// <summary>The service's parts, for tests that watch one of them.</summary>
    internal IServiceProvider Services => app.Services;

    /// <summary>The traces stored so far.</summary>
    public ITraceStore Traces { get; }

    /// <summary>
    /// Opens the database and starts serving, with <paramref name="options"/> as they are (the
    /// service keeps that instance) and what <paramref name="hooks"/> lends it. Fails (and leaves
    /// nothing running) when the database cannot be opened or the port cannot be bound.
    /// </summary>
    public static async Task<ResearchServiceHost> StartAsync(ResearchServiceOptions options, ResearchServiceHooks? hooks = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The empty builder reads no settings file or environment, so the caller's options are all there is.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            // The game needs a few connections and a researcher's browser a few more; a small
            // limit keeps the game's own descriptors safe from anything else on the machine.
            kestrel.Limits.MaxConcurrentConnections = options.MaxConnections > 0 ? options.MaxConnections : EmbeddedMaxConnections;
        });
        builder.Services.AddRoutingCore();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (hooks?.LoggerProvider is { } provider)
            builder.Logging.AddProvider(provider);
        else
            builder.Logging.AddSimpleConsole();
        builder.AddResearchService(options, hooks);

        var app = builder.Build();
        try
        {
            app.MapResearchService();
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var host = new ResearchServiceHost(app, new Uri(address.TrimEnd('/') + "/"));
            // The caller needs only the addresses: a program that waits for the service before its
            // first frame would otherwise wait for the warm-up's compiling too.
            host.warmUp = Task.Run(() => host.WarmUpAsync(host.warmUpStop.Token), CancellationToken.None);
            return host;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// One request to a route without side effects (the price table), made beside the caller once
    /// the service listens, so the game's first request does not wait a second for the server's
    /// and the client's code to be compiled. A failure here only costs that second later.
    /// </summary>
    private async Task WarmUpAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var _ = await client.GetAsync(new Uri(BaseAddress, "api/getPlacementsPrice/warm-up/none"), cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
        }
    }

    /// <summary>Stops taking requests, lets those in flight finish, and writes what is queued.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        await warmUpStop.CancelAsync().ConfigureAwait(false);
        await warmUp.ConfigureAwait(false);
        await app.StopAsync(cancellationToken).ConfigureAwait(false);
        stopped = true;
    }

    public async ValueTask DisposeAsync()
    {
        if (!stopped)
            await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        warmUpStop.Dispose();
    }
}
