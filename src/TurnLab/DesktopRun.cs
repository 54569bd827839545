using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;
using TurnLab.Kit;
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
    /// <param name="onWindowThread">Runs the window on the thread that owns it (the program's first thread); none runs it on the caller's.</param>
    public static async Task<int> RunAsync(LaunchOptions launch, DesktopSettings settings, DebugLog log, TextWriter output, Func<Func<int>, int>? onWindowThread = null)
    {
        using var folder = DataFolder.Open(settings.ResolveDataFolder(), out var folderError);
        if (folder is null)
        {
            log.Error(folderError!);
            return 2;
        }

        var dataFolder = folder.Path;
        using var stop = StopSignals.Listen();
        using var fileLog = OpenLogFile(dataFolder, log);
        if (fileLog is not null)
        {
            log.AddSink(fileLog);
        }

        TellStudyProblem(settings.Study, log);
        var studyProbe = StudyServiceProbe.Start(settings, log);
        using var analytics = new JsonLinesAnalytics(Path.Combine(dataFolder, "analytics.jsonl"));
        // A headless run starts the service at once and waits for it before its first frame. In
        // the window it starts once the first frame is shown: its start takes about twice the CPU
        // of the window's whole set-up and would slow that down; the game waits for it only where
        // it needs its addresses (the loading screen's table, a game's records), which also starts
        // it if the first frame has not come yet.
        Task<ResearchServiceHost?>? researchStart = null;
        var startGate = new object();
        Task<ResearchServiceHost?> StartResearch()
        {
            lock (startGate)
            {
                return researchStart ??= Task.Run(async () =>
                {
                    var started = await StartResearchServiceAsync(settings, dataFolder, log).ConfigureAwait(false);
                    TellDataAddress(settings, started, dataFolder, log);
                    return started;
                });
            }
        }

        var kitSettings = KitSettingsOf(launch, settings);
        var kitState = NativeKitState.Open(Path.Combine(dataFolder, "kit-native.json"));
        using var nativeKit = new DesktopNativeKit(kitState, kitSettings, Path.Combine(dataFolder, "kit-events.jsonl"));
        ResearchServiceHost? research = null;

        // The run's services, built before the window opens so that its set-up logs into the
        // run's log. The world built on them disposes them, which flushes the store after the game
        // has saved into it on the way out; the finally covers a world that was never built.
        var services = new RunServices(
            log: log,
            dataFolder: dataFolder,
            storeFallbackFolder: settings.StoreFallbackFolder,
            webTimeLimit: settings.DownloadTimeLimit,
            seed: launch.Seed,
            platform: () => launch.Headless
                ? Platform(settings, launch, EndpointsOf(settings, StartResearch().GetAwaiter().GetResult()), null, analytics, nativeKit, kitState, kitSettings)
                : Platform(settings, launch, Endpoints.None, () => EndpointsOf(settings, StartResearch().GetAwaiter().GetResult()), analytics, nativeKit, kitState, kitSettings, () => researchStart is { IsCompleted: true }));
        try
        {
            var buildList = GameLauncher.BuildList(launch, settings);
            var startScene = SceneIndex(buildList, launch.Scene);
            if (startScene < 0)
            {
                log.Error($"No scene named \"{launch.Scene}\"; the build list has {string.Join(", ", buildList.Select(s => s.Name))}.");
                return 2;
            }

            // The platform services are made when the world first reads them: headless after this
            // wait for the service's addresses, in the window with addresses that come later.
            if (launch.Headless)
            {
                research = await StartResearch().ConfigureAwait(false);
                return await RunHeadlessAsync(launch, buildList, startScene, services, research, output, stop.Token).ConfigureAwait(false);
            }

            return GameLauncher.RunWindow(launch, settings, buildList, startScene, services, () => StartResearch(), stop.Token, onWindowThread);
        }
        finally
        {
            services.Dispose();
            await StudyServiceProbe.FinishAsync(studyProbe).ConfigureAwait(false);
            if (researchStart is not null)
            {
                research ??= await researchStart.ConfigureAwait(false);
            }

            if (research is not null)
            {
                await research.DisposeAsync().ConfigureAwait(false);
            }

            if (fileLog is not null)
            {
                log.RemoveSink(fileLog);
            }
        }
    }

    private static FileLogSink? OpenLogFile(string dataFolder, DebugLog log)
    {
        var path = Path.Combine(dataFolder, "turnlab.log");
        try
        {
            return new FileLogSink(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The log file {path} cannot be opened ({e.Message}); log lines go to the console only");
            return null;
        }
    }

    /// <summary>The one line a user needs to find the research data: on the console and in the log file.</summary>
    private static void TellDataAddress(DesktopSettings settings, ResearchServiceHost? research, string dataFolder, DebugLog log)
    {
        var line = !string.IsNullOrWhiteSpace(settings.ResearchDataAddress)
            ? $"Research data: {settings.ResearchDataAddress}; data folder {dataFolder}"
            : research is not null
                ? $"Research dashboard: {research.BaseAddress.AbsoluteUri} (records in {Path.Combine(dataFolder, "research.db")}, CSV at {research.BaseAddress.AbsoluteUri}sessions.csv); data folder {dataFolder}"
                : $"No research data address is set; records are kept in {dataFolder} until one is";
        if (research is null && settings.EmbeddedResearchService && string.IsNullOrWhiteSpace(settings.ResearchDataAddress))
        {
            // The service that was to take them could not start, and its error line said where they are kept.
            log.Info(line);
            return;
        }

        log.Info(line);
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>What is wrong with the study file, in one line on the console and in the log (the window shows it on a card).</summary>
    internal static void TellStudyProblem(Game.Platform.StudySettings study, DebugLog log)
    {
        if (study.Problem is not { } line)
        {
            return;
        }

        log.Error(line);
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
        }
    }

    private static async Task<ResearchServiceHost?> StartResearchServiceAsync(DesktopSettings settings, string dataFolder, DebugLog log)
    {
        var needed = string.IsNullOrWhiteSpace(settings.ExperimentTableAddress) || string.IsNullOrWhiteSpace(settings.ResearchDataAddress) || string.IsNullOrWhiteSpace(settings.PricingAddress);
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
            }, new ResearchServiceHooks { LoggerProvider = new EngineLoggerProvider(log) }).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or System.Net.Sockets.SocketException)
        {
            // The game still runs; its records wait in the store until a service is reachable.
            var where = settings.ResearchServicePort > 0 ? $" on port {settings.ResearchServicePort}" : "";
            log.Error($"The research data service could not start{where} ({ex.Message.TrimEnd('.')}); the game's records are kept in {Path.Combine(dataFolder, "store.db")} until a service takes them (--Research:Port=N sets another port)");
            return null;
        }
    }

    private static GamePlatform Platform(DesktopSettings settings, LaunchOptions launch, Endpoints endpoints, Func<Endpoints>? endpointsLater, JsonLinesAnalytics analytics, DesktopNativeKit nativeKit, NativeKitState kitState, KitSettings kitSettings, Func<bool>? endpointsReady = null)
    {
        // A headless run has no player: whatever it records, the bot played.
        var device = new DesktopDevice(settings.Language, botPlays: launch.Autoplay || launch.Headless);
        // Nobody is there to read the consent card: the run answers from its settings.
        settings.Study.UnattendedAnswer = launch.Autoplay || launch.Headless ? settings.UnattendedResearchAnswer : null;
        analytics.Initialize(settings.AnalyticsKey);
        return new GamePlatform
        {
            Endpoints = endpoints,
            EndpointsLater = endpointsLater,
            EndpointsReady = endpointsReady,
            AnalyticsKey = settings.AnalyticsKey,
            Study = settings.Study,
            Analytics = analytics,
            Device = device,
            NativeKit = nativeKit,
            ConsentDialog = new DesktopConsentDialog(kitState, kitSettings, device),
            AdMediation = new DesktopAdMediation(kitSettings),
        };
    }

    /// <summary>The addresses: those the settings name, else the embedded service's (none when it did not start).</summary>
    private static Endpoints EndpointsOf(DesktopSettings settings, ResearchServiceHost? research)
    {
        return new Endpoints(
            Choose(settings.ExperimentTableAddress, research?.ExperimentTableAddress),
            Choose(settings.ResearchDataAddress, research?.SessionsAddress),
            Choose(settings.PricingAddress, research?.BaseAddress),
            TracesAddress(settings, research));

        // Traces go to a service with the route: the one set for them, or the embedded one when it
        // also takes the records; never to another peer, which may take records only.
        static string TracesAddress(DesktopSettings settings, ResearchServiceHost? research) =>
            !string.IsNullOrWhiteSpace(settings.TracesAddress) ? settings.TracesAddress
            : string.IsNullOrWhiteSpace(settings.ResearchDataAddress) && research is not null ? research.TracesAddress.AbsoluteUri
            : "";

        static string Choose(string configured, Uri? embedded) =>
            !string.IsNullOrWhiteSpace(configured) ? configured : embedded?.AbsoluteUri ?? "";
    }

    /// <summary>A run with no person at the screen (headless or autoplay) answers and closes the kit's cards by itself.</summary>
    private static KitSettings KitSettingsOf(LaunchOptions launch, DesktopSettings settings) => new()
    {
        Unattended = launch.Headless || launch.Autoplay,
        UnattendedAnswer = settings.UnattendedConsentAnswer,
        EuUser = settings.EuUser,
        FillRate = settings.AdFillRate,
        LoadSeconds = settings.AdLoadSeconds,
        MediationConsentNeeded = settings.MediationConsentNeeded,
        UnattendedCloseSeconds = settings.UnattendedAdSeconds,
        Seed = launch.Seed,
    };

    private static async Task<int> RunHeadlessAsync(LaunchOptions launch, IReadOnlyList<SceneDefinition> buildList, int startScene, RunServices services, ResearchServiceHost? research, TextWriter output, CancellationToken stop)
    {
        var statistics = GameLauncher.StartStatistics();
        try
        {
            using var host = new HeadlessHost(buildList, startScene, services: services) { FailOnComponentErrors = false };
            var frames = launch.Frames ?? int.MaxValue;
            while (host.FramesRun < frames && !stop.IsCancellationRequested && !host.World.QuitRequested)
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
