/*
 * Runs the game's real scene list headlessly and checks how its scenes lead into one another and
 * what the game scene holds once it is running. Tests of the route build a HeadlessHost on
 * GameScenes.BuildList and step it until a scene is active, while tests of the content enter
 * through GameWorld.StartGame and read the objects found there. The scene lookups and game events
 * are static, so hosts are held in using declarations and handlers added by a test are removed by
 * it. AssertTileShape holds the layout that the start tile and the pooled tile prefabs must share.
 */
namespace TurnLab.Game.Tests.Scenes;

public class GameScenesTests
{
    [Fact]
    public void FromStartupThePlayButtonOfTheTitleLeadsThroughLoadingIntoTheGameKeepingOneProfile()
    {
        using var run = GameWorld.FreshPlatform();
        var buildList = GameScenes.BuildList(new GameOptions());
        // Order counts as well as names, because a host is started by an index into this list: 0
        // below means Startup.
        Assert.Equal(["Startup", "Title", "Loading", "Game", "AdTest"], buildList.Select(s => s.Name));

        using var host = new HeadlessHost(buildList, 0, 0.05f, run);
        // The result of this wait is not asserted. If Title were not reached within the limit, the
        // name check after the next 100 frames would fail instead.
        host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Title, 20);
        // A person's title waits for PLAY; only an unattended run moves on by itself.
        Assert.Null(SceneObject.FindComponent<LoadNextSceneUiController>());
        host.RunFrames(100);
        Assert.Equal(GameScenes.Title, host.World.ActiveScene.Name);
        // Raising the click on the button itself tests the wiring from PLAY to the scene change,
        // without depending on pointer position or hit testing.
        SceneObject.FindComponent<PlayButton>()!.GetComponent<Button>()!.OnClick.Invoke();
        host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Loading, 200);
        // Taken while Loading is active, so the Same check further down compares the instance
        // across a scene change. The Single check then rules out a second profile component beside
        // it.
        var profile = PlayerProfile.Instance;
        Assert.NotNull(profile);
        host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Game, 200);
        host.RunFrame();
        Assert.Same(profile, PlayerProfile.Instance);
        Assert.Single(SceneObject.FindComponents<PlayerProfile>());
        Assert.True(GameWorld.State.IsGameCyrcleInProcess);
    }

    [Fact]
    public void TheFirstGameStartsBeforeTheCharacterEntersTheStartTileSoNoPathIsLaidAndThrownAway()
    {
        using var run = GameWorld.FreshPlatform();
        using var log = new CapturingLogSink(run);
        // Both handlers write into one list, so the assertion on it checks the order of the two
        // events and also their number: a second restart or tile entry during the ten extra frames
        // would fail it.
        var journal = new List<string>();
        void OnRestart(object s) => journal.Add("restart");
        void OnEnter(object s) => journal.Add("enter " + ((TileCollider)s).SceneObject.Name);
        // These events are static. The handlers go on before the host exists, so that the first
        // raise is caught, and come off in the finally block even when an assertion throws.
        GameState.RestartGameProccessEvent += OnRestart;
        TileCollider.OnPlayerEnterEvent += OnEnter;
        try
        {
            var buildList = GameScenes.BuildList(new GameOptions());
            // Starting at Loading passes over the title, which would wait for PLAY with these
            // options.
            var loading = buildList.Select(s => s.Name).ToList().IndexOf(GameScenes.Loading);
            using var host = new HeadlessHost(buildList, loading, 0.05f, run);
            Assert.True(host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Game, 400));
            host.RunFrames(10);

            Assert.Equal(["restart", "enter StartTile"], journal);
            // The journal proves the order; this line and the next check its effect on the path,
            // which asked for no more tiles and holds exactly 100 times.
            Assert.DoesNotContain("IsTimeToGenerateMoreTiles", log.Messages(LogLevel.Information));
            Assert.Equal(100, GameWorld.PathBuilder.Times.Count);
        }
        finally
        {
            GameState.RestartGameProccessEvent -= OnRestart;
            TileCollider.OnPlayerEnterEvent -= OnEnter;
        }
    }

    [Fact]
    public void TheTilesHangTheirRunsOnForwardAndLeftAnchorsAndCarryGems()
    {
        using var host = GameWorld.StartGame();
        var start = SceneObject.Find("StartTile")!;
        Assert.Equal((Vector3.Zero, "LeftTile"), (start.Transform.Position, start.Tag));
        AssertTileShape(start);

        var pool = GameWorld.PathBuilder.objectPool!;
        // Compared as a sequence, so the same two tags in the other order would fail.
        Assert.Equal(["LeftTile", "TopTile"], pool.objectPoolArray.Select(e => e.PrefabGameObject!.Tag));
        foreach (var entry in pool.objectPoolArray)
        {
            // The tag is read from PrefabGameObject itself but shape and spawner from its Root, so
            // this also holds when the entry points at an object deeper in the prefab.
            var tile = entry.PrefabGameObject!.Root;
            AssertTileShape(tile);
            var spawner = tile.GetComponent<CollectiblesSpawner>()!;
            Assert.Equal(0.2f, spawner.probabilitySpawn);
            Assert.Equal("Pickup", spawner.collectiblePrefab!.Tag);
        }

        var background = GameWorld.PathBuilder.backgroundManager!.ObjectPool;
        Assert.Contains(background.objectPoolArray, e => e.PrefabGameObject!.Tag == "Respawn");
    }

    [Fact]
    public void TheCameraLooksDownTheDiagonalSoForwardRunsGoUpRightAndLeftRunsUpLeft()
    {
        using var host = GameWorld.StartGame();
        var camera = Camera.Main!;
        Assert.Same(camera, GameInstance.Instance!.MainCamera);
        Assert.True(camera.Orthographic);
        // Forward has length one, so the arcsine of its negated Y is the angle below the horizon:
        // a Y of -0.643 gives about 40 degrees.
        var pitch = MathF.Asin(-camera.Transform.Forward.Y) * 180f / MathF.PI;
        Assert.InRange(pitch, 35f, 45f);

        var screen = host.World.ScreenSize;
        var runner = camera.WorldToScreenPoint(GameWorld.Player.Transform.Position, screen);
        // The probes lie three anchor steps of 1.2 from the origin, along +Z for forward and -X
        // for left. Screen Y grows downwards, so "up" in the assertions below means a smaller Y.
        var forward = camera.WorldToScreenPoint(new Vector3(0, 0, 3.6f), screen);
        var left = camera.WorldToScreenPoint(new Vector3(-3.6f, 0, 0), screen);
        Assert.True(forward.X > runner.X && forward.Y < runner.Y, $"forward run drawn at {forward} from {runner}");
        Assert.True(left.X < runner.X && left.Y < runner.Y, $"left run drawn at {left} from {runner}");
        Assert.InRange(runner.X, screen.X * 0.3f, screen.X * 0.7f);
        // The character has to be drawn in the lower half, which leaves the upper part of the
        // screen to the path ahead.
        Assert.InRange(runner.Y, screen.Y * 0.5f, screen.Y * 0.9f);
        Assert.Equal(camera.Transform.Parent, GameWorld.Player.Transform);
    }

    [Fact]
    public void TheGroundIsLostSoonAfterTheCharacterRunsPastTheEndOfARun()
    {
        using var host = GameWorld.StartGame();
        // TimeLineID 0 selects the first run, and its last tile in path order is where the ground
        // ends for a character that never turns off.
        var lastOfFirstRun = GameWorld.PathBuilder.CurrentTiles.Last(t => t.GetComponent<TileCollider>()!.TimeLineID == 0);
        host.RunSeconds(2);
        Assert.False(GameWorld.Player.IsDead);

        // Two idle seconds must not end the game. This tap sets the character running along +Z,
        // and with no second tap it goes straight over the edge.
        host.Input.Tap();
        Assert.True(host.RunUntilDead());
        // Measured from the centre of the last tile. Tiles are set 1.2 apart, so 0.6 is half a
        // step, and the range allows up to 0.8 beyond that.
        var past = GameWorld.Player.Transform.Position.Z - lastOfFirstRun.Transform.Position.Z;
        Assert.InRange(past, 0.6f, 1.4f);
    }

    [Fact]
    public void TheScreensShowTheScoreAndKeepTheResultPanelAsleepUntilTheFirstGameOver()
    {
        using var host = GameWorld.StartGame();
        var player = GameWorld.Player;
        Assert.Equal("0", player.scoreInGameText!.Text);
        Assert.True(player.scoreInGameText.IsSwitchedOnInScene);
        Assert.False(player.gameOverAnimator!.SceneObject.ActiveSelf);
        Assert.NotEqual(player.scoreInGameText.Color, Camera.Main!.Background);
        Assert.Equal(CanvasMode.World, PickupTextManager.Instance!.canvasTransform!.SceneObject.GetComponent<Canvas>()!.Mode);
        var runner = player.GetComponent<Renderer>()!;
        // Index 1 is the start tile's second renderer, so the tile needs at least two and their
        // order matters here.
        Assert.NotEqual(runner.Color, GameWorld.PathBuilder.startTileGameObject!.GetComponents<Renderer>()[1].Color);
    }

    [Fact]
    public void AutoplayPlaysManyGamesOfTheRealBuildListWithABoundedPath()
    {
        using var run = GameWorld.FreshPlatform();
        using var statistics = new RunStatistics();
        // Autoplay gets past the title without a click, and the fixed seed makes the run
        // repeatable. The statistics are created first so that they count from the first game.
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0.3f, Seed = 7 }), services: run);
        host.RunFrames(20_000);

        Assert.Equal(GameScenes.Game, host.World.ActiveScene.Name);
        Assert.Empty(host.World.Errors);
        Assert.True(statistics.GameOvers >= 8, $"only {statistics.GameOvers} games ended");
        // The last game may still be running when the frames end, so 8 game overs allow 8 or 9
        // starts.
        Assert.InRange(statistics.GamesStarted, statistics.GameOvers, statistics.GameOvers + 1);
        Assert.InRange(statistics.MaxLiveTiles, 200, 2 * GameScene.TilesPerKind);
        // More tiles laid than were ever live at once means that tiles left the path while new
        // ones were added, which keeps the path bounded.
        Assert.True(statistics.TilesLaid > statistics.MaxLiveTiles);
        Assert.True(statistics.CollectiblesPickedUp > 0);
        Assert.Equal(statistics.BestScore, KeyValueStore.Current.GetInt("bestScore"));
        Assert.Equal("NoExperiment", statistics.ExperimentName);
    }

    /// <summary>
    /// Anchors are found by position: the tile's first child holds them, with forward as child 0
    /// and left as child 1. The colliders are ordered too, the solid one before the trigger.
    /// </summary>
    private static void AssertTileShape(SceneObject tile)
    {
        Assert.Equal(8, tile.Layer);
        var anchors = tile.Transform.GetChild(0);
        Assert.Equal(new Vector3(0, 0, 1.2f), anchors.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(-1.2f, 0, 0), anchors.GetChild(1).LocalPosition);
        Assert.NotNull(tile.GetComponent<TileCollider>());
        Assert.True(tile.GetComponent<RigidBody>()!.IsKinematic);
        var colliders = tile.GetComponents<BoxCollider>();
        Assert.Equal([false, true], colliders.Select(c => c.IsTrigger));
    }
}
