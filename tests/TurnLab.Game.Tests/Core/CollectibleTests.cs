/*
 * Tests what becomes of a collectible, which is missed once the character has passed it, picked up
 * by running through it, or spawned and reused on a path tile, and the floating text that tells
 * the player. The miss and text tests use the small TextScene, the pick-up test plays a real game
 * through GameWorld, and the spawner tests toggle one tile in a headless host. Each test sets up
 * its objects, steps the host by frames or seconds and then reads the scene. Handlers put on the
 * static events are removed in finally blocks, as they would otherwise outlive their test.
 */
namespace TurnLab.Game.Tests.Core;

public class CollectibleTests
{
    /// <summary>
    /// The gem stands at z 40. A character at 40.5 has passed it, while one at exactly 40 has not,
    /// so the comparison is strict. At 80 the gem would be missed if a game were running.
    /// </summary>
    [Theory]
    [InlineData(40.5f, true, true)]
    [InlineData(40f, true, false)]
    [InlineData(39f, true, false)]
    [InlineData(80f, false, false)]
    public void ACollectibleNearerToTheOriginThanTheCharacterDuringAGameIsMissed(float characterDistance, bool inGame, bool missed)
    {
        using var scene = new TextScene();
        scene.State.inProccess = inGame;
        scene.Character.Transform.Position = new Vector3(0, 0, characterDistance);
        var gem = PathTemplates.Collectible().Instantiate(new Vector3(0, 0, 40), Quaternion.Identity);
        var events = new List<string>();
        void OnMissed(object s) => events.Add("missed");
        CollectibleBase.MissedEvent += OnMissed;
        try
        {
            scene.Host.RunFrames(2);
        }
        finally
        {
            CollectibleBase.MissedEvent -= OnMissed;
        }

        // Comparing the whole list also catches a miss reported twice in the two frames.
        Assert.Equal(missed ? ["missed"] : [], events);
        Assert.Equal(!missed, gem.ActiveSelf);
        var texts = SceneObject.FindComponents<PickupText>();
        Assert.Equal(missed ? 1 : 0, texts.Count);
        if (missed)
        {
            var label = texts[0].GetComponent<Label>()!;
            Assert.Equal("MISSED :(", label.Text);
            Assert.Equal((1f, 0f, 0f), (label.Color.R, label.Color.G, label.Color.B));
            // A miss uses the emphasised form of the text, which stands still before it drifts.
            Assert.True(texts[0].isCriticalAnim);
        }
    }

    [Fact]
    public void AMissedGemSaysSoInThePlayersLanguage()
    {
        using var scene = new TextScene();
        TurnLab.Game.Frontend.Localization.Localizator.LocalizatorSetRussian();
        scene.State.inProccess = true;
        scene.Character.Transform.Position = new Vector3(0, 0, 41);
        PathTemplates.Collectible().Instantiate(new Vector3(0, 0, 40), Quaternion.Identity);
        scene.Host.RunFrames(2);

        Assert.Equal("МИМО :(", SceneObject.FindComponent<PickupText>()!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void AFloatingTextFadesInQuarterStepsAndIsGoneAtTheFifthStep()
    {
        // A frame of 0.125 s in a fade of 0.5 s takes off 0.125 / 0.5 = 0.25 of the alpha. These
        // values are exact in binary, so the alphas below are compared without a tolerance.
        using var scene = new TextScene(frameSeconds: 0.125f, fadeTime: 0.5f);
        scene.Host.RunFrame();
        PickupTextManager.Instance!.createText(Vector3.Zero, "+3", Color.FromBytes(255, 4, 238, 255), false);
        var text = SceneObject.FindComponent<PickupText>()!;
        var label = text.GetComponent<Label>()!;
        Assert.Equal("+3", label.Text);

        var alphas = new List<float> { label.Color.A };
        for (var i = 0; i < 3; i++)
        {
            scene.Host.RunFrame();
            alphas.Add(label.Color.A);
        }

        Assert.Equal([1f, 0.75f, 0.5f, 0.25f], alphas);
        // Fading must change the alpha alone, so the green byte of 4 is still there after three
        // steps.
        Assert.Equal(4f / 255f, label.Color.G, 5);
        Assert.True(EngineObject.IsAlive(text.SceneObject));
        // This frame would bring the alpha from 0.25 to 0, and the text is destroyed instead of
        // staying in the scene unseen.
        scene.Host.RunFrame();
        Assert.False(EngineObject.IsAlive(text.SceneObject));
    }

    [Fact]
    public void ACriticalTextStandsStillForItsEmphasisThenDriftsAndFades()
    {
        // The emphasis clip made by TextScene lasts 0.35 s. At 0.3 s the text must not have moved
        // or faded, at 0.5 s it is about 0.15 s into its fade, and at 1.1 s it is well past 0.35 +
        // 0.5 = 0.85 s and gone.
        using var scene = new TextScene(frameSeconds: 0.05f, fadeTime: 0.5f);
        scene.Host.RunFrame();
        PickupTextManager.Instance!.createText(Vector3.Zero, "-3", Color.Red, true);
        var text = SceneObject.FindComponent<PickupText>()!;
        var label = text.GetComponent<Label>()!;
        scene.Host.RunSeconds(0.3f);
        Assert.Equal(Vector3.Zero, text.Transform.Position);
        Assert.Equal(1f, label.Color.A);

        scene.Host.RunSeconds(0.2f);
        Assert.True(text.Transform.Position.Y > 0, "the text did not drift up");
        Assert.True(label.Color.A < 1f);
        scene.Host.RunSeconds(0.6f);
        Assert.False(EngineObject.IsAlive(text.SceneObject));
    }

    [Fact]
    public void RunningThroughAGemCountsItShowsThePlusThreeAndBursts()
    {
        using var host = GameWorld.StartGame();
        // Gems spawned at the start are removed so that they cannot add to the exact counts
        // asserted below.
        foreach (var existing in SceneObject.FindComponents<CollectibleBase>())
        {
            EngineObject.Destroy(existing.SceneObject);
        }

        host.RunFrame();
        var tile = GameWorld.PathBuilder.CurrentTiles[0];
        var spawner = tile.GetComponent<CollectiblesSpawner>()!;
        // Child 1 of a tile is the socket its spawner fills, so the gem lies where a spawned one
        // would.
        var gem = spawner.collectiblePrefab!.Instantiate(tile.Transform.GetChild(1));
        gem.Transform.LocalPosition = Vector3.Zero;
        var picked = 0;
        void OnPicked(object s) => picked++;
        CollectibleBase.PickedUpEvent += OnPicked;
        try
        {
            host.Input.Tap();

            // Hidden in the frame it is taken, not later when the character has passed it.
            host.RunUntil(() => picked > 0, 60);
            Assert.False(gem.ActiveSelf);
        }
        finally
        {
            CollectibleBase.PickedUpEvent -= OnPicked;
        }

        Assert.False(gem.ActiveSelf);
        Assert.Equal(1, picked);
        Assert.Equal(1, GameWorld.State.TotalCollectibles);
        Assert.Equal(1 + 3, GameWorld.State.TotalGameScore); // one turn and the gem its text says
        Assert.Equal("4", GameWorld.Player.scoreInGameText!.Text); // the score on screen has the gem too
        var label = SceneObject.FindComponent<PickupText>()!.GetComponent<Label>()!;
        Assert.Equal("+3", label.Text);
        Assert.Equal(Color.FromBytes(255, 4, 238, 255).R, label.Color.R);
        var burst = SceneObject.FindComponent<ParticleDestroyer>();
        Assert.NotNull(burst);
        // The burst must remove itself within this time, as nothing in the test destroys it.
        host.RunSeconds(1.5f);
        Assert.False(EngineObject.IsAlive(burst.SceneObject));
    }

    [Fact]
    public void ACertainSpawnerLeavesExactlyOneGemAfterEveryActivation()
    {
        SceneObject tile = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var template = PathTemplates.Tile(PathTemplates.LeftTileTag, Color.White, PathTemplates.Collectible());
            // A gem is shown when the draw is at most this chance, so 1 lets every draw succeed
            // and leaves only the number of gems in question.
            template.Root.GetComponent<CollectiblesSpawner>()!.probabilitySpawn = 1f;
            tile = template.Instantiate();
        });

        var socket = tile.Transform.GetChild(1);
        // Each round ends by switching the tile off and on, which makes the spawner place a gem
        // again. The frame at the head of the next round lets the replaced gem leave, so the
        // socket holds one child and not two.
        for (var round = 0; round < 3; round++)
        {
            host.RunFrame();
            Assert.Equal(1, socket.ChildCount);
            Assert.Equal(Vector3.Zero, socket.GetChild(0).LocalPosition);
            tile.SetActive(false);
            tile.SetActive(true);
        }
    }

    /// <summary>
    /// Gems are reused rather than made anew, and a player sees nothing of it: every activation
    /// draws once and shows a gem exactly when the draw says so, at once and upright with its
    /// spin from the start; the gem it replaces stays until the end of that frame.
    /// </summary>
    [Fact]
    public void ATileShowsAGemExactlyWhenItsDrawSaysSoWhileGemsAreReused()
    {
        const int Seed = 77;
        const int Activations = 40;
        const float Chance = 0.5f;
        var draws = new List<float>();
        // The draws are recorded under services of their own, disposed before the host gets new
        // ones with the same seed. Both runs therefore start at the same point of the sequence,
        // and any extra draw by the spawner would shift its results against the list.
        using (new RunServices(seed: Seed))
        {
            // The draws the spawner will make: one on creation, then one per activation.
            for (var i = 0; i < Activations + 2; i++)
            {
                draws.Add(SharedRandom.Value);
            }
        }

        SceneObject tile = null!;
        using var host = HeadlessHost.WithScene(
            _ =>
            {
                var template = PathTemplates.Tile(PathTemplates.LeftTileTag, Color.White, PathTemplates.Collectible());
                template.Root.GetComponent<CollectiblesSpawner>()!.probabilitySpawn = Chance;
                tile = template.Instantiate();
            },
            services: new RunServices(seed: Seed));

        var socket = tile.Transform.GetChild(1);
        var gems = new HashSet<SceneObject>();
        var shown = new List<bool>();
        host.RunFrame();
        for (var i = 0; i < Activations; i++)
        {
            // This is the gem left from the round before, or null when that draw showed none.
            var before = socket.ChildCount == 1 ? socket.GetChild(0).SceneObject : null;
            tile.SetActive(false);
            tile.SetActive(true);
            // It is read before any frame runs, because a gem must be visible as soon as its tile
            // is switched on.
            var gem = tile.GetComponent<CollectiblesSpawner>()!.spawnedGameObject;
            shown.Add(gem is { ActiveInHierarchy: true });
            if (before is not null)
            {
                Assert.True(before.ActiveInHierarchy && before.Transform.Parent == socket, "the replaced gem stays until the end of the frame");
            }

            host.RunFrame();
            if (gem is not null)
            {
                gems.Add(gem);
                Assert.Equal(1, socket.ChildCount);
                Assert.Same(gem, socket.GetChild(0).SceneObject);
                Assert.Equal(Vector3.Zero, gem.Transform.LocalPosition);
                Assert.Equal(Quaternion.Identity, gem.Transform.LocalRotation);
                // W is the cosine of half the turning angle, so a value above 0.99 allows a turn
                // of about 16 degrees at most. The quarter turn at the end of each round gives
                // about 0.71, which would fail here if a reused gem kept it.
                Assert.True(MathF.Abs(gem.Transform.GetChild(0).LocalRotation.W) > 0.99f, "the gem's spin starts afresh");
            }
            else
            {
                Assert.Equal(0, socket.ChildCount);
            }

            // Spinning the shape is all that happens to a gem in a frame: a reused one starts
            // its spin afresh, as a new one would.
            gem?.Transform.GetChild(0).Rotate(new Vector3(0, 90, 0));
        }

        // The first two draws went to the tile's creation and its first activation, so the 40
        // rounds match the draws from index 2 on.
        Assert.Equal(draws.Skip(2).Take(Activations).Select(r => r <= Chance), shown);
        // About 20 of 40 are expected at an even chance. The range makes sure that both outcomes
        // occurred often enough for the comparison to mean something.
        Assert.InRange(shown.Count(s => s), 10, 30);
        // Two objects are enough for all rounds, since the replaced gem stays until the end of the
        // frame while the next is already shown. A third would mean that gems are made anew.
        Assert.InRange(gems.Count, 1, 2);
    }

    /// <summary>A game session held by the test (not restarting by itself), a character stand-in and the floating-text manager.</summary>
    private sealed class TextScene : IDisposable
    {
        public TextScene(float frameSeconds = 1f / 60f, float fadeTime = 0.6f)
        {
            // The scene builder fills these two while the host is being made, so they can be
            // copied to the properties only after WithScene returns.
            GameState state = null!;
            SceneObject character = null!;
            Host = HeadlessHost.WithScene(
                _ =>
                {
                    state = new SceneObject("GameState").AddComponent<GameState>();
                    // With the component disabled, a test sets inProccess itself and the state's
                    // own updates do not interfere.
                    state.Enabled = false;
                    character = new SceneObject("Player") { Tag = "Player" };
                    var template = new Template("Text", userInterface: true);
                    template.Root.AddComponent<Label>();
                    // The length matters to the critical text test, whose time steps are chosen
                    // around 0.35 s.
                    template.Root.AddComponent<PickupText>().critAnim = new AnimationClip("Emphasis", 0.35f);
                    var canvas = SceneObject.CreateUi("Canvas");
                    canvas.AddComponent<Canvas>().Mode = CanvasMode.World;
                    var manager = new SceneObject("Texts").AddComponent<PickupTextManager>();
                    manager.speed = 1f;
                    // At speed 1 along Y, a drifting text shows as a growing Y position.
                    manager.direction = Vector3.UnitY;
                    manager.fadeTime = fadeTime;
                    manager.pickupPrefab = template;
                    manager.canvasTransform = (RectTransform)canvas.Transform;
                },
                frameSeconds,
                GameWorld.FreshPlatform());
            State = state;
            Character = character;
        }

        public HeadlessHost Host { get; }

        public GameState State { get; }

        public SceneObject Character { get; }

        public void Dispose() => Host.Dispose();
    }
}
