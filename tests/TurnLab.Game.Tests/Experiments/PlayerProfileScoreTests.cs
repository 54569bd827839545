using System.Text.Json;
using TurnLab.Engine.Storage;
using TurnLab.Game.Platform;

namespace TurnLab.Game.Tests.Experiments;

public sealed class PlayerProfileScoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-profile-").FullName;

    [Fact]
    public void TheBestScoreIsKeptAtEveryGameOverAndTheUserRecordIsWrittenAtShutdown()
    {
        var run = new RunServices(dataFolder: folder, platform: () => new GamePlatform { Analytics = new RecordingAnalytics(), Device = new FixedDeviceInfo() });
        var scores = new List<int>();
        using (var host = GameWorld.StartGame(run: run))
        {
            for (var game = 0; game < 2; game++)
            {
                // The first game passes the tutorial only if its random path gives it more than ten
                // points; the second then starts either on the tutorial's page or without it.
                host.RunUntilReadyForFirstTap();
                host.Input.Tap();
                Assert.True(host.RunUntilDead());
                scores.Add(GameWorld.State.TotalGameScore);
                Assert.Equal(scores.Max(), PlayerProfile.Instance!.BestScore);
                GameWorld.State.RestartGameprocess();
            }

            Assert.True(scores.Max() > 0);

            // Whatever happened to the stored record since, the profile writes it as it closes.
            run.Store.DeleteKey("UserProperty");
        }

        using var store = KeyValueStore.OpenFolder(folder);
        using var user = JsonDocument.Parse(store.GetString("UserProperty"));
        Assert.Equal(scores.Max(), user.RootElement.GetProperty("bestScore").GetInt32());
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
