using System.Collections.Concurrent;
using System.Text.Json;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Platform;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using TurnLab.ResearchServer;

namespace TurnLab.Tests;

/// <summary>The per-tap traces beside the records: kept through an outage like them, and sent only where they are taken.</summary>
public sealed class TraceDeliveryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-traces-").FullName;

    [Fact]
    public async Task TracesOfGamesPlayedDuringAnOutageAreDeliveredOnceEachBesideTheirRecords()
    {
        // The service takes a port the system picks, then stops: the games are played while its
        // address refuses connections, and the same address serves again afterwards.
        int port;
        await using (var first = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "research.db") }))
        {
            // Passed as Port when the service starts again below, so the addresses given to the
            // offline games become reachable.
            port = first.BaseAddress.Port;
        }

        using (var offline = StartGame(port, firstLaunch: true))
        {
            // One tap starts each run and, with no further tap, the player dies within the limit
            // given to RunUntil. The game-over count goes on across restarts, hence 1, 2, 3 below.
            for (var game = 0; game < 3; game++)
            {
                offline.Input.Tap();
                Assert.True(offline.RunUntil(() => GameInstance.Instance!.Player!.IsDead, 5_000));
                offline.RunFrames(5);
                GameState.Instance!.RestartGameprocess();
            }
        }

        Assert.Equal([1, 2, 3], PendingTraces().Select(t => t.GameoverCount));

        await using var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "research.db"), Port = port });
        // The second start is there to catch a repeat: traces still queued after the first
        // delivery would be sent again.
        for (var start = 0; start < 2; start++)
        {
            using var online = StartGame(port);
            online.RunFrames(10);
        }

        var records = new List<(string?, string?, int, int)>();
        await foreach (var session in service.Store.ReadAllAsync(CancellationToken.None))
        {
            records.Add((session.Record.UserID, session.Record.StartSessionDate, session.Record.GameoverCount, session.Record.SessionNumber));
        }

        var traces = new List<(string?, string?, int, int)>();
        await foreach (var stored in service.Traces.ReadAllAsync(CancellationToken.None))
        {
            traces.Add((stored.Trace.UserID, stored.Trace.StartSessionDate, stored.Trace.GameoverCount, stored.Trace.SessionNumber));
            using var json = JsonDocument.Parse(stored.Trace.Json);
            Assert.True(json.RootElement.GetProperty("Taps").GetArrayLength() >= 1);
            Assert.Equal(JsonValueKind.Number, json.RootElement.GetProperty("SessionNumber").ValueKind);
        }

        // Compares the four identifying fields in order, so the nth trace must belong to the nth
        // record.
        Assert.Equal(records, traces);
        Assert.Equal(3, traces.Count);
        Assert.Empty(PendingTraces());
    }

    /// <summary>How the peer that takes the records treats traces.</summary>
    public enum TracePeer
    {
        /// <summary>It takes records only and says nothing about traces.</summary>
        RecordsOnly,

        /// <summary>It says nothing, but the game is told where traces go.</summary>
        TracesAddressSet,

        /// <summary>It names its traces route in its answers, as the research data service does.</summary>
        Announces,

        /// <summary>It names a traces address on another host, which the game must not take.</summary>
        AnnouncesElsewhere,
    }

    [Theory]
    [InlineData(TracePeer.RecordsOnly, false)]
    [InlineData(TracePeer.TracesAddressSet, true)]
    [InlineData(TracePeer.Announces, true)]
    [InlineData(TracePeer.AnnouncesElsewhere, false)]
    public async Task TracesGoOnlyToAServiceThatTakesThemEachOnce(TracePeer peerKind, bool tracesExpected)
    {
        var paths = new ConcurrentQueue<string>();
        using var peer = new LocalHttpServer(async (context, token) =>
        {
            var form = await context.Request.ReadFormAsync(token);
            var path = context.Request.Path.Value ?? "";
            paths.Enqueue(path);
            var takesTraces = peerKind is TracePeer.TracesAddressSet or TracePeer.Announces;
            if (path == "/sessions")
            {
                context.Response.Headers["TurnLab-Traces"] = peerKind switch
                {
                    TracePeer.Announces => "/traces",
                    TracePeer.AnnouncesElsewhere => "http://192.0.2.1/traces",
                    _ => Microsoft.Extensions.Primitives.StringValues.Empty,
                };
            }

            context.Response.StatusCode = form.ContainsKey("data") && (path == "/sessions" || (takesTraces && path == "/traces")) ? 201 : 404;
        });

        string[] args = ["--headless", "--autoplay", "--frames", "4000", "--sloppiness", "1", "--seed", "3", $"--DataFolder={folder}", $"--Endpoints:ResearchData={peer.Url("/sessions")}"];
        if (peerKind == TracePeer.TracesAddressSet)
        {
            args = [.. args, $"--Endpoints:Traces={peer.Url("/traces")}"];
        }

        var launch = LaunchOptions.Parse(args);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        Assert.Equal(0, await DesktopRun.RunAsync(launch, settings, new TurnLab.Engine.Logging.DebugLog(), new StringWriter()));

        var records = paths.Count(p => p == "/sessions");
        Assert.True(records >= 1, "no record was posted");
        Assert.Equal(tracesExpected ? records : 0, paths.Count(p => p == "/traces"));
        Assert.Equal(records + paths.Count(p => p == "/traces"), paths.Count);
        // None is left waiting for a service that will never take it.
        Assert.Empty(PendingTraces());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private HeadlessHost StartGame(int port, bool firstLaunch = false)
    {
        var run = new RunServices(
            dataFolder: folder,
            platform: () => new GamePlatform
            {
                Analytics = new RecordingAnalytics(),
                Endpoints = new Endpoints("", $"http://127.0.0.1:{port}/sessions", "", $"http://127.0.0.1:{port}/traces"),
            });
        if (firstLaunch)
        {
            // Each game is one tap and a run off the path; the tutorial's pages would hold it.
            run.WithTutorialPassed();
        }

        var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), GameWorld.GameSceneIndex, services: run);
        host.RunFrame();
        return host;
    }

    private TurnTrace[] PendingTraces()
    {
        // Both calls come after the game's host is disposed, so the store isn't read while a
        // running game still uses the folder.
        using var store = KeyValueStore.OpenFolder(folder);
        return JsonArrayUtility.FromJson<TurnTrace>(store.GetString("PendingTraces"));
    }
}
