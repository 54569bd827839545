/*
 * Tries the game and title scenes as a player sees them: scenery against path, restarting by key,
 * the camera at odd window shapes, the title layout and the contrast of the start hint. Each test
 * builds its own headless host, sets up one situation and measures positions, sizes or colours
 * from live scene objects. The island test relies on the helpers at the end, which turn tiles and
 * renderers into axis-aligned boxes and compare them.
 */
using TurnLab.Engine.Input;

namespace TurnLab.Game.Tests.Scenes;

/// <summary>What a new player noticed in the game scene, tried as they tried it.</summary>
public class PlayerFindingsTests
{
    [Fact]
    public void BackgroundIslandsNeverReachIntoTheTilesAroundTheCharacter()
    {
        // Autoplay keeps the character on the move so that many stretches of path are sampled, and
        // the seed is fixed.
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0.2f, Seed = 11 }), GameWorld.GameSceneIndex, services: GameWorld.FreshPlatform().WithTutorialPassed());
        var checks = 0;
        // Samples the scene every 15 frames, 400 times in all.
        for (var frame = 0; frame < 6_000; frame += 15)
        {
            host.RunFrames(15);
            var near = NearTiles(GameWorld.Player.Transform.Position, 8f);
            foreach (var renderer in SceneObject.FindComponents<Renderer>())
            {
                if (!renderer.IsSwitchedOnInScene || !IsScenery(renderer.Transform))
                {
                    continue;
                }

                var island = Bounds(renderer);
                foreach (var tile in near)
                {
                    // A small gap as well: touching faces would flicker (z-fighting).
                    Assert.False(Overlap(island, tile, 0.05f), $"{renderer.SceneObject.Name} at {island.Min}..{island.Max} reaches the tile at {tile.Min}..{tile.Max}");
                    checks++;
                }
            }
        }

        // Without this the test would also pass when no island or no tile was found and nothing
        // had been compared.
        Assert.True(checks > 1_000, $"only {checks} checks");
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceOrEnterPlaysAgainOnceTheCardIsShownAndTheCardHidesTheRunningScore(Key key)
    {
        using var host = GameWorld.StartGame(run: GameWorld.FreshPlatform().WithTutorialPassed());
        var score = SceneObject.Find("Score")!;
        host.Input.Tap();
        host.RunFrames(30);
        // Kills the character on the spot, so the test need not wait for it to run off the path.
        GameWorld.Player.SceneObject.SendMessage("Die");
        host.RunFrame();
        Assert.False(GameWorld.State.IsGameCyrcleInProcess);
        Assert.False(score.ActiveInHierarchy);

        // Still fading in: the key the player was turning with does not restart at once.
        host.Input.PressKey(key);
        host.RunFrame();
        Assert.False(GameWorld.State.IsGameCyrcleInProcess);

        host.RunSeconds(0.6f);

        // Nor while another card with buttons of its own is over the game-over card.
        var question = UiFactory.ScreenCanvas(host.World.ActiveScene, "Question", 500);
        UiFactory.Button(question.Transform, "Answer", "consent_allow", Color.White, Color.White, new Vector2(0.5f, 0.5f), new Vector2(200, 60));
        host.Input.PressKey(key);
        host.RunFrame();
        Assert.False(GameWorld.State.IsGameCyrcleInProcess);

        // With the question gone the same key works, which shows that it was the other card that
        // held the restart back.
        EngineObject.Destroy(question.SceneObject);
        host.RunFrame();
        host.Input.PressKey(key);
        host.RunFrame();
        Assert.True(GameWorld.State.IsGameCyrcleInProcess);
        Assert.True(score.ActiveInHierarchy);
        Assert.False(GameWorld.Player.IsDead);
    }

    /// <summary>
    /// The expected half height is the larger of 7.5 and 8 × height / width. 1280 × 720 would need
    /// 4.5 and so keeps 7.5; 720 × 720 needs 8; 400 × 900 needs 8 × 900 / 400 = 18.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 7.5f)]
    [InlineData(1920, 1080, 7.5f)]
    [InlineData(720, 720, 8f)]
    [InlineData(400, 900, 18f)]
    public void ATallOrNarrowWindowWidensTheViewSoThePathAheadStaysInSight(int width, int height, float halfHeight)
    {
        using var host = GameWorld.StartGame();
        host.World.ScreenSize = new Vector2(width, height);
        host.RunFrame();
        var camera = Camera.Main!;
        Assert.Equal(halfHeight, camera.OrthographicSize, 3);
        // Half the visible width must be at least 8 units; the small allowance is for float
        // rounding.
        Assert.True(camera.OrthographicSize * width / height >= 8f - 1e-3f);
    }

    [Theory]
    [InlineData(480, 800)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void TheTitleLaysItsTitleTaglineAndMenuApartAndInsideTheWindowWhateverItsShape(int width, int height)
    {
        var buildList = GameScenes.BuildList(new GameOptions());
        // The title scene is looked up by name, so the order of the build list may change.
        using var host = new HeadlessHost(buildList, buildList.ToList().FindIndex(s => s.Name == GameScenes.Title), services: GameWorld.FreshPlatform());
        host.World.ScreenSize = new Vector2(width, height);
        host.RunFrames(2);

        var canvas = SceneObject.Find("TitleCanvas")!.GetComponent<Canvas>()!;
        var screen = canvas.RootRect(host.World.ScreenSize);
        // The three rectangles are laid out in the canvas's root rectangle, so they share its
        // units and can be compared with it and with each other.
        var places = new[] { "Title", "Tagline", "Menu" }.Select(name => ((RectTransform)SceneObject.Find(name)!.Transform).LayoutIn(screen)).ToArray();
        Assert.All(places, r => Assert.True(r.X >= screen.X && r.Right <= screen.Right && r.Y >= screen.Y && r.Bottom <= screen.Bottom, $"{r} outside {screen}"));
        foreach (var text in places[..2])
        {
            var menu = places[2];
            // Two rectangles overlap when their ranges cross on both axes; merely touching edges
            // pass.
            Assert.False(text.X < menu.Right && menu.X < text.Right && text.Y < menu.Bottom && menu.Y < text.Bottom, $"{text} overlaps the menu {menu}");
        }
    }

    [Fact]
    public void TheStartHintIsReadableOnTheSkyAndOnTheTilesItStandsOver()
    {
        using var host = GameWorld.StartGame();
        // Takes the colour from the label in the scene, so a change of the hint's colour is tested
        // against all three grounds.
        var hint = SceneObject.FindComponent<TapToStartHint>()!.hint!.GetComponent<Label>()!;

        foreach (var ground in new[] { Palette.Sky, Palette.TileTop, Palette.StartTileTop })
        {
            Assert.True(Contrast(hint.Color, ground) >= 4.5, $"contrast {Contrast(hint.Color, ground):F1}:1 on {ground}");
        }

        // The ratio of relative luminances, as the usual readability guidance defines it.
        static double Contrast(Color a, Color b)
        {
            var (la, lb) = (Luminance(a), Luminance(b));
            // The lighter colour goes on top, so the order of the arguments does not matter. White
            // on black gives 1.05 / 0.05 = 21, the highest ratio.
            return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
        }

        static double Luminance(Color c)
        {
            // Colour channels are stored gamma-encoded and must be made linear before they are
            // weighted; near black the curve is a straight line.
            static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
        }
    }

    /// <summary>
    /// Distance is measured on the ground plane, with Y set to zero on both sides, so the
    /// character's height does not change which tiles count as near.
    /// </summary>
    private static List<(Vector3 Min, Vector3 Max)> NearTiles(Vector3 character, float radius)
    {
        var tiles = new List<(Vector3, Vector3)>();
        foreach (var tile in SceneObject.FindComponents<TileCollider>())
        {
            var position = tile.Transform.Position;
            // Tiles that have begun to fall are on their way out of the path.
            if (tile.IsSwitchedOnInScene && position.Y > -0.01f && Vector3.Distance(position with { Y = 0 }, character with { Y = 0 }) < radius)
            {
                var half = SceneDressing.TileEdge / 2;
                // The box reaches from the tile's position, taken as the centre of its top face,
                // one unit down.
                tiles.Add((position + new Vector3(-half, -1f, -half), position + new Vector3(half, 0f, half)));
            }
        }

        return tiles;
    }

    /// <summary>
    /// Looks at the node itself and then at each parent, since the segment component may sit well
    /// above the renderer; past the root the answer is no.
    /// </summary>
    private static bool IsScenery(Transform? node)
    {
        for (; node is not null; node = node.Parent)
        {
            if (node.SceneObject.GetComponent<BackgroundLevelSegment>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Box in world space around a renderer that may be rotated or scaled: all eight corners are
    /// transformed and the extremes kept. For a rotated shape it is larger than the shape, so the
    /// test is strict rather than lenient.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Renderer renderer)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            // Each bit of the corner number picks a side on one axis: 5 is binary 101, which gives
            // +X, -Y, +Z.
            var sign = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            var world = renderer.Transform.TransformPoint(renderer.Center + (sign * renderer.Size));
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }

        return (min, max);
    }

    /// <summary>
    /// Boxes count as overlapping when they are closer than the gap on all three axes: 0.03 apart
    /// with a gap of 0.05 is an overlap. Being clear on a single axis is enough to pass.
    /// </summary>
    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b, float gap) =>
        a.Min.X < b.Max.X + gap && b.Min.X < a.Max.X + gap
        && a.Min.Y < b.Max.Y + gap && b.Min.Y < a.Max.Y + gap
        && a.Min.Z < b.Max.Z + gap && b.Min.Z < a.Max.Z + gap;
}
