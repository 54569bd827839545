using TurnLab.Game.Tutorial;

namespace TurnLab.Game.Tests.Tutorial;

/// <summary>The tutorial as a new player meets it in the real game scene.</summary>
public class TutorialInGameTests
{
    private static TutorialUiController Sequencer => SceneObject.FindComponent<TutorialUiController>()!;

    private static TutorialManager Manager => SceneObject.FindComponent<TutorialManager>()!;

    [Fact]
    public void ANewPlayerIsShownThePagesUntilAGameScoresMoreThanTenAndNeverAgain()
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-tutorial-").FullName;
        try
        {
            FirstLaunch(folder);
            NextLaunch(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void FirstLaunch(string folder)
    {
        using (var host = GameWorld.StartGame(run: Run(folder)))
        {
            var store = KeyValueStore.Current;
            host.RunFrames(30);
            var player = GameWorld.Player;
            Assert.Equal("StartPage", OpenPage());
            Assert.False(player.Enabled);
            Assert.Equal(Vector3.Zero, player.Direction);
            Assert.False(SceneObject.FindComponent<TapToStartHint>()!.hint!.ActiveSelf);

            var turns = CountTurns(() =>
            {
                host.Input.Tap();
                host.RunFrame();
            });
            Assert.Equal(1, turns);
            Assert.True(player.Enabled);
            Assert.Equal(Vector3.UnitZ, player.Direction);

            // The sequencer opens the next page as the first one is done; it does not stop play,
            // and the tile entries on the way re-select it. A tap in its first 1.5 s is only a turn.
            Assert.Equal("TurnPage", OpenPage());
            player.SetSpeedMultiplier(0.05f); // slow enough to stay on the start tile whatever the path
            var before = player.Transform.Position.Z;
            host.RunSeconds(0.5f);
            Assert.True(player.Transform.Position.Z > before + 0.2f);
            Assert.Equal("TurnPage", OpenPage());
            host.Input.Tap();
            host.RunFrame();
            Assert.Equal("TurnPage", OpenPage());
            host.RunSeconds(1.1f);
            host.Input.Tap();
            host.RunFrame();
            Assert.Null(OpenPage());
            Assert.True(Sequencer.TutorialIsDone);
            Assert.False(player.IsDead);

            // Exactly ten points does not pass, and the flag is stored false all the same.
            EndGameWithScore(host, 10);
            Assert.Null(OpenPage());
            Assert.Contains("\"tutorialPassed\":false", store.GetString("UserProperty"), StringComparison.Ordinal);

            GameWorld.State.RestartGameprocess();
            host.RunFrames(3);
            Assert.Equal("StartPage", OpenPage());
            EndGameWithScore(host, 11);
            Assert.Contains("\"tutorialPassed\":true", store.GetString("UserProperty"), StringComparison.Ordinal);

            // Passed in this scene: the next game shows nothing and the character is never stopped.
            GameWorld.State.RestartGameprocess();
            host.RunFrames(30);
            Assert.Null(OpenPage());
            Assert.True(GameWorld.Player.Enabled);

            // A poor game after passing does not take the pass back, in this launch or the next.
            EndGameWithScore(host, 3);
            Assert.Contains("\"tutorialPassed\":true", store.GetString("UserProperty"), StringComparison.Ordinal);
            GameWorld.State.RestartGameprocess();
            host.RunFrames(30);
            Assert.Null(OpenPage());
        }

    }

    private static void NextLaunch(string folder)
    {
        using (var next = GameWorld.StartGame(run: Run(folder)))
        {
            next.RunFrames(30);
            Assert.Null(OpenPage());
            next.Input.Tap();
            next.RunFrames(30);
            Assert.Null(OpenPage());
            Assert.True(GameWorld.Player.Transform.Position.Z > 1f);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 800)]
    [InlineData(360, 800)]
    public void TheTutorialCardsStandClearOfThePathAheadAndInsideTheScreen(int width, int height)
    {
        using var host = GameWorld.StartGame();
        host.World.ScreenSize = new Vector2(width, height);
        host.RunFrames(5);
        Assert.Equal("StartPage", OpenPage());

        foreach (var page in Sequencer.tutorialPages!)
        {
            var canvas = page.GetComponentInParent<Canvas>()!;
            var screen = host.World.ScreenSize;
            var scale = canvas.ScaleFactor(screen);
            var root = canvas.RootRect(screen);
            var card = ((RectTransform)page.Transform.GetChild(0)).LayoutIn(((RectTransform)page.Transform).LayoutIn(((RectTransform)page.Transform.Parent!).LayoutIn(root)));

            // The tiles the character runs over next, as far as the screen shows them.
            var ahead = GameWorld.PathBuilder.CurrentTiles.Take(40)
                .Select(t => Camera.Main!.WorldToScreenPoint(t.Transform.Position, screen) / scale)
                .Where(p => p.X >= 0 && p.X <= root.Width && p.Y >= 0 && p.Y <= root.Height)
                .ToList();
            Assert.NotEmpty(ahead);
            Assert.All(ahead, p => Assert.False(card.Contains(new Vector2(p.X, p.Y)), $"{page.Name} covers the tile at {p} ({card})"));

            // The card and its picture and words, whole on the screen; where there is room, at its own width.
            var cardTransform = page.Transform.GetChild(0);
            var parts = new[] { card }.Concat(Enumerable.Range(0, cardTransform.ChildCount).Select(i => ((RectTransform)cardTransform.GetChild(i)).LayoutIn(card)));
            Assert.All(parts, r => Assert.True(r.X >= root.X && r.Right <= root.Right, $"{page.Name}: {r} outside {root}"));
            if (root.Width >= 760 + 48)
            {
                Assert.Equal(760, card.Width);
            }
        }
    }

    [Fact]
    public void TheTapThatClosesTheFirstPageTurnsOnceAlsoWhenTheControllerRunsLaterInThatFrame()
    {
        using var host = GameWorld.StartGame();
        host.RunFrames(5);
        var player = GameWorld.Player;
        Assert.Equal("StartPage", OpenPage());

        // The controller back in the frame after the page's condition, as an engine that calls a
        // behaviour switched on during the frame would have it: it sees the tap that resumed it.
        player.Enabled = true;
        host.RunFrame();

        var turns = CountTurns(() =>
        {
            host.Input.Tap();
            host.RunFrame();
        });
        Assert.Equal(1, turns);
        Assert.Equal(Vector3.UnitZ, player.Direction);
    }

    [Fact]
    public void AfterTheOpeningStretchIsMarkedPassedTileEntriesOpenNoPageUntilTheNextGame()
    {
        using var host = GameWorld.StartGame();
        Manager.pointToCompleteTutorial = 1_000; // however this game ends, it does not pass
        host.RunFrames(5);
        host.Input.Tap();
        host.RunFrame();
        var player = GameWorld.Player;

        // Resuming always turns, also without a stop before it.
        var turns = CountTurns(Manager.SetSegmentPassed);
        Assert.Equal((1, -Vector3.UnitX), (turns, player.Direction));
        Manager.StopGameproccess();
        Manager.ResumeGameproccess();
        Assert.Equal(Vector3.UnitZ, player.Direction);
        host.RunFrames(60);
        Assert.Null(OpenPage());

        EndGameWithScore(host, 0);
        Assert.False(Manager.firstSegmentPassed);
        GameWorld.State.RestartGameprocess();
        host.RunFrames(3);
        Assert.Equal("StartPage", OpenPage());
    }

    [Fact]
    public void TheBotGetsThroughThePagesAndPlaysOn()
    {
        using var statistics = new RunStatistics();
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0f, Seed = 3 }), GameWorld.GameSceneIndex, services: GameWorld.FreshPlatform());
        host.RunUntil(() => Sequencer.TutorialIsDone, 600);
        Assert.True(Sequencer.TutorialIsDone);
        host.RunFrames(600);
        Assert.True(GameWorld.State.TotalGameScore > 10);
        Assert.False(GameWorld.Player.IsDead);
    }

    /// <summary>A run on a data folder, so that a second launch finds what the first one stored.</summary>
    private static RunServices Run(string folder) =>
        new(dataFolder: folder, platform: () => new GamePlatform { Analytics = new RecordingAnalytics() });

    private static string? OpenPage() => Sequencer.CurrentTutorialPage is { IsSwitchedOnInScene: true } page ? page.Name : null;

    private static void EndGameWithScore(HeadlessHost host, int score)
    {
        GameWorld.State.totalCollectibles = 0;
        GameWorld.State.totalTurningsCount = score;
        GameWorld.Player.SceneObject.SendMessage("Die");
        host.RunFrame();
        Assert.False(GameWorld.State.IsGameCyrcleInProcess);
    }

    private static int CountTurns(Action act)
    {
        var turns = 0;
        void OnTurn(object s) => turns++;
        PlayerController.TurnEvent += OnTurn;
        try
        {
            act();
        }
        finally
        {
            PlayerController.TurnEvent -= OnTurn;
        }

        return turns;
    }
}
