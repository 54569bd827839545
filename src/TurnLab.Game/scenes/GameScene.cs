using TurnLab.Game.Bots;
using TurnLab.Game.GameServices;
using TurnLab.Game.Research;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The game: the registry and the session, the start tile and the path builder with its pool,
/// the background scenery, the character, the camera, the floating texts, the score and the
/// game-over panel, the advert policy, and (for autoplay) the bot.
/// </summary>
internal static class GameScene
{
    /// <summary>Tiles made up front per kind; a batch of 100 runs is some 280 tiles, and two batches can be live at once.</summary>
    internal const int TilesPerKind = 260;

    public static void Build(Scene scene, GameOptions options)
    {
        GameLayers.Configure();

        var start = Vector3.Zero;
        var camera = SceneDressing.MainCamera(scene, start + (SceneDressing.PathDiagonal * 3f), 7.5f);
        camera.SceneObject.AddComponent<KeepViewWidth>().halfHeight = camera.OrthographicSize;
        SceneDressing.Sun(scene);

        var registry = scene.CreateObject("GameInstance");
        registry.AddComponent<GameInstance>();

        var marker = scene.CreateObject("PlayerStart");
        marker.Transform.Position = start;
        var session = scene.CreateObject("GameState").AddComponent<GameState>();
        session.playerStartPosition = marker.Transform;
        // The floating text over a picked gem says "+3": the score must add what it says.
        session.pointsPerCollectible = 3;

        var research = scene.CreateObject("ResearchCollectors");
        research.AddComponent<TurningCollector>();
        research.AddComponent<PreciseTurnCollector>();
        var collector = research.AddComponent<PlexoAnalyticsCollector>();
        collector.networkAddress = PlatformServices.Endpoints.ResearchData;
        collector.tracesAddress = PlatformServices.Endpoints.Traces;

        scene.CreateObject("AdsPolicy").AddComponent<ShowAdsWrapper>();
        scene.CreateObject("GameHistory").AddComponent<GameHistoryRecorder>();

        var startTile = PathTemplates.StartTile(scene);
        startTile.Transform.Position = start;
        var collectible = PathTemplates.Collectible();
        BuildPathBuilder(startTile);
        BuildScenery(scene, start);

        var sounds = scene.CreateObject("Sounds");
        var soundsManager = sounds.AddComponent<PlayerSoundsManager>();
        soundsManager.playerTurnClips = SoundClips.Turn;
        soundsManager.collectiblePickedUpClips = SoundClips.Pickup;
        soundsManager.collectibleMissedClips = SoundClips.Miss;
        soundsManager.gameoverClips = SoundClips.Death;
        sounds.AddComponent<VibrationManager>();

        var ui = GameUi.Build(scene);
        GameOverlays.Build(scene);
        BuildCharacter(scene, start, ui);
        BuildDeathZone(scene);
        BuildFloatingTexts(scene, camera.Transform);

        // The replay takes the bot's place, so its turns come where the bot's came among the
        // frame's behaviours.
        if (options.Replay is { } replay)
        {
            scene.CreateObject("Replay").AddComponent<ReplayPlayer>().trace = replay;
        }
        else if (options.Autoplay)
        {
            var bot = scene.CreateObject("Autoplay").AddComponent<AutoplayBot>();
            bot.sloppiness = options.AutoplaySloppiness;
            bot.seed = options.Seed;
            bot.restartButton = ui.RestartButton;
            bot.tileEdge = SceneDressing.TileEdge;
            bot.groundLayers = LayerMask.Of(GameLayers.Ground);
        }

        // A game scene loaded directly (not through the loading screen) brings a profile of its
        // own; one kept from the loading screen makes it remove itself.
        if (SceneObject.FindComponent<PlayerProfile>() is null)
        {
            LoadingScene.AddPlayerProfile(scene);
        }

        if (SceneObject.FindComponent<AnalyticsKestrixWrapper>() is null)
        {
            LoadingScene.AddAnalyticsWrapper(scene);
        }

        // After the profile: the tutorial reads from it whether it has been passed.
        TutorialPages.Build(scene, ui.StartHint);

        void BuildPathBuilder(SceneObject first)
        {
            var path = scene.CreateObject("Path");
            var pool = path.AddComponent<ObjectPoolManager>();
            pool.containerTransform = path.Transform;
            pool.objectPoolArray =
            [
                new ObjectPool { PrefabGameObject = PathTemplates.Tile(PathTemplates.LeftTileTag, Palette.LeftTileBody, collectible), PoolSize = TilesPerKind },
                new ObjectPool { PrefabGameObject = PathTemplates.Tile(PathTemplates.TopTileTag, Palette.TopTileBody, collectible), PoolSize = TilesPerKind },
            ];
            var builder = path.AddComponent<PlexonTileManager>();
            builder.startTileGameObject = first;
            builder.leftTileTag = PathTemplates.LeftTileTag;
            builder.topTileTag = PathTemplates.TopTileTag;
        }
    }

    private static void BuildScenery(Scene scene, Vector3 start)
    {
        var respawn = scene.CreateObject("HomeIslandMarker");
        respawn.Transform.Position = start + new Vector3(0, -2.2f, 0);

        var background = scene.CreateObject("Background");
        var pool = background.AddComponent<ObjectPoolManager>();
        pool.containerTransform = background.Transform;
        pool.objectPoolArray =
        [
            new ObjectPool { PrefabGameObject = SceneryTemplates.HomeIsland(), PoolSize = 1 },
            new ObjectPool { PrefabGameObject = SceneryTemplates.Isles(0), PoolSize = 5 },
            new ObjectPool { PrefabGameObject = SceneryTemplates.Isles(1), PoolSize = 5 },
            new ObjectPool { PrefabGameObject = SceneryTemplates.Isles(2), PoolSize = 5 },
        ];
        // Sixteen segments cover the first batch of runs, so the home island still stands under
        // the start tile when the first game begins.
        var manager = background.AddComponent<BackgroundLevelSegmentsManager>();
        manager.segmentsCount = 16;
        manager.respawnSegmentTag = SceneryTemplates.RespawnTag;
        manager.respawnTransform = respawn.Transform;
    }

    private static void BuildCharacter(Scene scene, Vector3 start, GameUi ui)
    {
        var character = scene.CreateObject("Player");
        character.Tag = TileCollider.PlayerTag;
        character.Layer = GameLayers.Player;
        // Above the start tile until the first restart puts it on its marker: the tile's entry then
        // comes after the restart, so the tutorial's first page opens for the game, not before it.
        character.Transform.Position = start + new Vector3(0, 3, 0);
        character.AddComponent<RigidBody>();
        var body = character.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.6f);
        body.Center = new Vector3(0, 0.3f, 0);
        SceneDressing.AddShape(character, Shape.Sphere, new Vector3(0.6f), new Vector3(0, 0.3f, 0), Palette.Runner);

        // At the feet, so the probe stays at the tiles' top face whatever the character's size.
        var feet = new SceneObject("ContactPoint", character.Transform);
        feet.Transform.LocalPosition = Vector3.Zero;

        var controller = character.AddComponent<PlayerController>();
        controller.whatisGround = LayerMask.Of(GameLayers.Ground);
        controller.contactPoint = feet.Transform;
        controller.particleSys = PathTemplates.PickupEffect();
        controller.gameOverAnimator = ui.GameOverAnimator;
        controller.newHighScore = ui.NewBest;
        controller.scoreInGameText = ui.Score;
        controller.currentScoreResultText = ui.CurrentScore;
        controller.bestScoreResultText = ui.BestScore;
    }

    /// <summary>A floor of death far below the path that follows the character across the plane.</summary>
    private static void BuildDeathZone(Scene scene)
    {
        var zone = scene.CreateObject("DeathZone");
        zone.Layer = GameLayers.DeathZone;
        zone.Transform.Position = new Vector3(0, -14, 0);
        var volume = zone.AddComponent<BoxCollider>();
        volume.Size = new Vector3(30, 2, 30);
        zone.AddComponent<DeathTriggerZone>();
        var follower = zone.AddComponent<TargetFollower>();
        follower.mainOffsetValue = Vector3.Zero;
        follower.smoothFollowing = false;
        follower.updateFuction = EUpdateFunction.PhysicsStep;
    }

    private static void BuildFloatingTexts(Scene scene, Transform camera)
    {
        var canvasObject = scene.CreateUiObject("FloatingTexts");
        canvasObject.AddComponent<Canvas>().Mode = CanvasMode.World;

        var template = new Template("FloatingText", userInterface: true);
        UiFactory.Rect(template.Root).SizeDelta = new Vector2(3f, 0.8f);
        var label = template.Root.AddComponent<Label>();
        label.FontSize = 0.5f;
        label.Bold = true;
        label.Outline = Palette.Ink;
        template.Root.AddComponent<PickupText>().critAnim = new AnimationClip("Emphasis", 0.35f);

        var manager = scene.CreateObject("PickupTextManager").AddComponent<PickupTextManager>();
        manager.speed = 1.2f;
        manager.direction = Vector3.UnitY;
        manager.fadeTime = 0.6f;
        manager.cameraTransform = camera;
        manager.pickupPrefab = template;
        manager.canvasTransform = UiFactory.Rect(canvasObject);
    }
}
