using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;
using TurnLab.ResearchServer;

namespace TurnLab;

/// <summary>
/// One run of the desktop program: opens the data folder and its store, hosts the research data
/// service unless the settings name other addresses (started beside the window's set-up), builds
/// the run's services with the desktop platform, then plays in the window or headless, and closes
/// everything in the right order (the game saves into the store as it shuts down, before the
/// world's disposal closes the store).
/// </summary>
internal static class DesktopRun
{
    public static async Task<int> RunAsync(LaunchOptions launch, DesktopSettings settings, DebugLog log, TextWriter output)
    {
        var dataFolder = settings.ResolveDataFolder();
        Directory.CreateDirectory(dataFolder);
        using var fileLog = new FileLogSink(Path.Combine(dataFolder, "turnlab.log"));
        log.AddSink(fileLog);
        using var analytics = new JsonLinesAnalytics(Path.Combine(dataFolder, "analytics.jsonl"));
        // The service starts on the side while the window and its graphics are set up; the game
        // waits for it only where it needs the service's addresses, just before its first frame.
        var researchStart = Task.Run(() => StartResearchServiceAsync(settings, dataFolder, log));
        ResearchServiceHost? research = null;

        // The run's services, built before the window opens so that its set-up logs into the
        // run's log. The world built on them disposes them, which flushes the store after the game
        // has saved into it on the way out; the finally covers a world that was never built.
        var services = new RunServices(
            log: log,
            dataFolder: dataFolder,
            webTimeLimit: settings.DownloadTimeLimit,
            seed: launch.Seed,
            platform: () => Platform(settings, researchStart.GetAwaiter().GetResult(), analytics));
        try
        {
            var buildList = GameLauncher.BuildList(launch, settings);
            var startScene = SceneIndex(buildList, launch.Scene);
            if (startScene < 0)
            {
                log.Error($"No scene named \"{launch.Scene}\"; the build list has {string.Join(", ", buildList.Select(s => s.Name))}.");
                return 2;
            }

            // The platform services are made when the world first reads them, after this wait for
            // the service's addresses.
            if (launch.Headless)
            {
                research = await researchStart.ConfigureAwait(false);
                return await RunHeadlessAsync(launch, buildList, startScene, services, research, output).ConfigureAwait(false);
            }

            return GameLauncher.RunWindow(launch, settings, buildList, startScene, services, () => research = researchStart.GetAwaiter().GetResult());
        }
        finally
        {
            services.Dispose();
            research ??= await researchStart.ConfigureAwait(false);
            if (research is not null)
            {
                await research.DisposeAsync().ConfigureAwait(false);
            }

            log.RemoveSink(fileLog);
        }
    }

    private static async Task<ResearchServiceHost?> StartResearchServiceAsync(DesktopSettings settings, string dataFolder, DebugLog log)
    {
        var needed = string.IsNullOrWhiteSpace(settings.ExperimentTableAddress) || string.IsNullOrWhiteSpace(settings.ResearchDataAddress);
        if (!settings.EmbeddedResearchService || !needed)
        {
            return null;
        }

        try
        {
            return await ResearchServiceHost.StartAsync(new ResearchServiceOptions
            {
                DatabasePath = Path.Combine(dataFolder, "research.db"),
                Port = settings.ResearchServicePort,
                LoggerProvider = new EngineLoggerProvider(log),
            }).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or System.Net.Sockets.SocketException)
        {
            // The game still runs; its records wait in the store until a service is reachable.
            log.Error($"The embedded research data service could not start: {ex.Message}");
            return null;
        }
    }

    private static GamePlatform Platform(DesktopSettings settings, ResearchServiceHost? research, JsonLinesAnalytics analytics)
    {
        analytics.Initialize(settings.AnalyticsKey);
        return new GamePlatform
        {
            Endpoints = new Endpoints(
                Choose(settings.ExperimentTableAddress, research?.ExperimentTableAddress),
                Choose(settings.ResearchDataAddress, research?.SessionsAddress),
                settings.PricingAddress),
            AnalyticsKey = settings.AnalyticsKey,
            Analytics = analytics,
            Device = new DesktopDevice(settings.Language),
        };

        static string Choose(string configured, Uri? embedded) =>
            !string.IsNullOrWhiteSpace(configured) ? configured : embedded?.AbsoluteUri ?? "";
    }

    private static async Task<int> RunHeadlessAsync(LaunchOptions launch, IReadOnlyList<SceneDefinition> buildList, int startScene, RunServices services, ResearchServiceHost? research, TextWriter output)
    {
        using var stop = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            stop.Cancel();
        }

        Console.CancelKeyPress += OnCancel;
        var statistics = GameLauncher.StartStatistics();
        try
        {
            using var host = new HeadlessHost(buildList, startScene, services: services) { FailOnComponentErrors = false };
            var frames = launch.Frames ?? int.MaxValue;
            while (host.FramesRun < frames && !stop.IsCancellationRequested)
            {
                host.RunFrame();
            }

            // Posts started in the last frame still reach the service before it is counted.
            services.Web.WaitForInFlight(TimeSpan.FromSeconds(30));
            var records = research is null ? (long?)null : await research.Store.CountAsync().ConfigureAwait(false);
            output.WriteLine(HeadlessSummary.ToJson(host, statistics, records));
            return host.World.Errors.Count == 0 ? 0 : 1;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            statistics.Dispose();
        }
    }

    private static int SceneIndex(IReadOnlyList<SceneDefinition> buildList, string? name)
    {
        if (name is null)
        {
            return 0;
        }

        for (var i = 0; i < buildList.Count; i++)
        {
            if (string.Equals(buildList[i].Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
