using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;
using TurnLab.Game.Platform;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer;

namespace TurnLab.Tests;

public sealed class OfflineRecordsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-offline-").FullName;

    [Fact]
    public async Task RecordsOfGamesPlayedWithoutTheServiceAreDeliveredOnceEachInOrderAtTheNextStart()
    {
        // The service takes a port the system picks, then stops: the games are played while its
        // address refuses connections, and it comes back on the same address.
        int port;
        await using (var first = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "research.db") }))
        {
            port = first.BaseAddress.Port;
        }

        using (var offline = StartGame(port))
        {
            for (var game = 0; game < 3; game++)
            {
                offline.RunFrames(3); // the tutorial's first page comes up in the start tile; its tap starts the run
                offline.Input.Tap();
                Assert.True(offline.RunUntil(() => GameInstance.Instance!.Player!.IsDead, 5_000));
                offline.RunFrames(5);
                GameState.Instance!.RestartGameprocess();
            }
        }

        Assert.Equal([1, 2, 3], Pending().Select(r => r.GameoverCount));

        await using var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "research.db"), Port = port });
        using (var online = StartGame(port))
        {
            online.RunFrames(10);
        }

        var stored = new List<int>();
        await foreach (var session in service.Store.ReadAllAsync(CancellationToken.None))
        {
            stored.Add(session.Record.GameoverCount);
        }

        Assert.Equal([1, 2, 3], stored);
        Assert.Empty(Pending());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Each start is a new run on the same data folder, as the program's next launch would be.
    private HeadlessHost StartGame(int port)
    {
        var run = new RunServices(
            dataFolder: folder,
            platform: () => new GamePlatform { Analytics = new RecordingAnalytics(), Endpoints = new Endpoints("", $"http://127.0.0.1:{port}/sessions", "") });
        var buildList = GameScenes.BuildList(new GameOptions());
        var host = new HeadlessHost(buildList, buildList.ToList().FindIndex(s => s.Name == GameScenes.Game), services: run);
        host.RunFrame();
        return host;
    }

    private AnalyticsContainer[] Pending()
    {
        using var store = KeyValueStore.OpenFolder(folder);
        return JsonArrayUtility.FromJson<AnalyticsContainer>(store.GetString("PendingData"));
    }
}
