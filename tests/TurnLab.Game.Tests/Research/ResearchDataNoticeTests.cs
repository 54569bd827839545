/*
 * Plays two games on a store that refuses writes and checks that the notice shows after the first
 * loss, hides by itself and stays hidden after the second. The refusal comes from a second
 * connection to the same SQLite file, so each test instance owns a temporary folder, which Dispose
 * removes. Both records must still be readable through the running store, so a failed write costs
 * the player nothing while the game runs.
 */
using Microsoft.Data.Sqlite;
using TurnLab.Game.Platform;
using TurnLab.Game.Research;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Research;

public sealed class ResearchDataNoticeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-notice-").FullName;

    [Fact]
    public void ThePlayerIsToldOnceInTheWindowWhenRecordsCannotBeSavedAndTheGameGoesOn()
    {
        var run = new RunServices(dataFolder: folder, platform: () => new GamePlatform { Analytics = new RecordingAnalytics(), Device = new FixedDeviceInfo() });
        using var host = GameWorld.StartGame(run: run);
        var watch = SceneObject.FindComponent<ResearchDataNotice>()!;
        // Shortened so that the 1.5 s run after the first loss outlasts it.
        watch.showSeconds = 1;
        var notice = watch.notice!;
        Assert.False(notice.ActiveSelf);

        // The store refuses every write from now on, as a full disk would.
        using (var other = new SqliteConnection($"Data Source={Path.Combine(folder, "store.db")};Pooling=False"))
        {
            other.Open();
            using var refuse = other.CreateCommand();
            // Both triggers are there so that neither a new row nor a change to an existing one
            // gets through.
            refuse.CommandText = "CREATE TRIGGER refuse_insert BEFORE INSERT ON entries BEGIN SELECT RAISE(ABORT, 'disk full'); END; " +
                "CREATE TRIGGER refuse_update BEFORE UPDATE ON entries BEGIN SELECT RAISE(ABORT, 'disk full'); END";
            refuse.ExecuteNonQuery();
        }

        host.RunUntilReadyForFirstTap();
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
        host.RunFrame();
        Assert.True(notice.ActiveSelf);
        Assert.Single(JsonArrayUtility.FromJson<AnalyticsContainer>(run.Store.GetString("PendingData")));

        host.RunSeconds(1.5f);
        Assert.False(notice.ActiveSelf);
        GameWorld.State.RestartGameprocess();
        host.RunUntilReadyForFirstTap();
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
        // One frame was enough to show the notice after the first loss, so two would reveal a
        // second showing.
        host.RunFrames(2);
        Assert.False(notice.ActiveSelf);
        Assert.Equal(2, JsonArrayUtility.FromJson<AnalyticsContainer>(run.Store.GetString("PendingData")).Length);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
