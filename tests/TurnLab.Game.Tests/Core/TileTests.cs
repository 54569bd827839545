/*
 * Times the life of a single tile after the character leaves it: it waits, falls, and is switched
 * off. The nested helper builds a scene with one tile and a moving box, records the tile's static
 * events and notes the time of the exit, from which the tests measure. A test first calls
 * PassThrough, then advances the host and looks at the body: kinematic means the tile is held, not
 * kinematic means it falls. The start tile, a pause and a tile reused in mid-fall are the special
 * cases.
 */
namespace TurnLab.Game.Tests.Core;

public class TileTests
{
    /// <summary>
    /// Length of a frame in seconds. Time moves in these steps, so an event due at 0.75 s may be
    /// seen as late as 0.80 s, and the range checks allow one frame.
    /// </summary>
    private const float Frame = 0.05f;

    [Fact]
    public void ALeftTileStaysForAThreeQuarterSecondThenFallsAndIsSwitchedOffThreeSecondsAfterTheExit()
    {
        using var run = new TileRun("LeftTile");
        run.PassThrough();
        var exitedAt = run.ExitTime!.Value;

        // Stops just short of the 0.75 s limit, when the tile must still be held at its place.
        run.Host.RunUntil(() => GameTime.Time >= exitedAt + 0.7);
        Assert.True(run.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, run.Tile.Transform.Position);

        run.Host.RunUntil(() => !run.Body.IsKinematic);
        // The small slack at the lower end absorbs floating-point rounding.
        Assert.InRange(GameTime.Time - exitedAt, 0.75 - 1e-4, 0.75 + Frame);
        run.Host.RunUntil(() => GameTime.Time >= exitedAt + 1.5);
        Assert.True(run.Tile.Transform.Position.Y < -0.5f, "the tile did not fall");
        Assert.True(run.Tile.ActiveSelf);

        run.Host.RunUntil(() => !run.Tile.ActiveSelf);
        Assert.InRange(GameTime.Time - exitedAt, 3.0 - 1e-4, 3.0 + Frame);
        // The full list is compared, so a second pass or removal event would fail too.
        Assert.Equal([$"passed {run.Tile.Name}", $"removed {run.Tile.Name}"], run.Events);
        // The switched-off tile is kinematic again and can be reused without dropping at once.
        Assert.True(run.Body.IsKinematic);
    }

    [Fact]
    public void ThePausedGameHoldsAStartedFall()
    {
        using var run = new TileRun("LeftTile");
        run.PassThrough();
        GameTime.TimeScale = 0f;
        // Five seconds exceed both the 0.75 s wait and the 3 s limit, so a timer that ignored the
        // time scale would show here.
        run.Host.RunSeconds(5);
        Assert.True(run.Body.IsKinematic);
        Assert.True(run.Tile.ActiveSelf);
        Assert.Equal(Vector3.Zero, run.Tile.Transform.Position);

        GameTime.TimeScale = 1f;
        // One second of running time is more than the whole wait, so the held fall must now begin.
        run.Host.RunSeconds(1);
        Assert.False(run.Body.IsKinematic);
    }

    [Fact]
    public void TheStartTileCountsAsPassedButNeverFalls()
    {
        // The tile is built like the others; only its name marks it as the start tile.
        using var run = new TileRun(TileCollider.StartTileName);
        run.PassThrough();
        run.Host.RunSeconds(5);
        Assert.True(run.Tile.ActiveSelf);
        Assert.True(run.Body.IsKinematic);
        Assert.Equal([$"passed {TileCollider.StartTileName}"], run.Events);
    }

    [Fact]
    public void ATileSwitchedOffMidFallComesBackKinematicAndDoesNotFinishTheOldFall()
    {
        using var run = new TileRun("LeftTile");
        run.PassThrough();
        // One second lies between the start of the fall (0.75 s) and the switch-off (3 s), so the
        // tile is in mid-fall.
        run.Host.RunSeconds(1);
        Assert.False(run.Body.IsKinematic);

        run.Tile.SetActive(false);
        run.Tile.Transform.Position = Vector3.Zero;
        run.Tile.SetActive(true);
        // Together with the second before, this passes the old 3 s limit; a surviving timer would
        // switch the tile off and log "removed".
        run.Host.RunSeconds(4);
        Assert.True(run.Body.IsKinematic);
        Assert.True(run.Tile.ActiveSelf);
        Assert.Equal(Vector3.Zero, run.Tile.Transform.Position);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("removed", StringComparison.Ordinal));
    }

    [Fact]
    public void InitSetsTheNumbersAndRaisesNothing()
    {
        using var run = new TileRun("LeftTile");
        var tile = run.Tile.GetComponent<TileCollider>()!;
        tile.Init(5, 2);
        Assert.Equal((5, 2), (tile.ID, tile.TimeLineID));
        Assert.Empty(run.Events);
    }

    /// <summary>One real tile at the origin and a character stand-in that the test moves through it.</summary>
    private sealed class TileRun : IDisposable
    {
        private readonly SceneObject runner;

        public TileRun(string tileName)
        {
            // Filled in by the scene callback, which has to run inside WithScene because the
            // fields are assigned right after it.
            SceneObject tile = null!, runnerObject = null!;
            Host = HeadlessHost.WithScene(
                _ =>
                {
                    var template = PathTemplates.Tile(PathTemplates.LeftTileTag, Color.White, PathTemplates.Collectible());
                    // No collectible may appear, so chance does not enter the scene.
                    template.Root.GetComponent<CollectiblesSpawner>()!.probabilitySpawn = 0f;
                    tile = template.Instantiate();
                    tile.Name = tileName;
                    runnerObject = new SceneObject("Runner") { Tag = "Player" };
                    // Starts clear of the tile, so that entering it is a separate step.
                    runnerObject.Transform.Position = new Vector3(0, 0, -3);
                    var box = runnerObject.AddComponent<BoxCollider>();
                    box.Size = new Vector3(0.6f);
                    box.Center = new Vector3(0, 0.3f, 0);
                },
                Frame,
                GameWorld.FreshPlatform());
            Tile = tile;
            runner = runnerObject;
            Body = tile.GetComponent<RigidBody>()!;
            TileCollider.SegmentPassedEvent += OnPassed;
            TileCollider.RemovedEvent += OnRemoved;
        }

        public HeadlessHost Host { get; }

        public SceneObject Tile { get; }

        public RigidBody Body { get; }

        public List<string> Events { get; } = [];

        /// <summary>
        /// Game time of the latest exit, null until the tile reports one.
        /// </summary>
        public double? ExitTime { get; private set; }

        /// <summary>Moves the stand-in onto the tile and off it again, a frame each.</summary>
        public void PassThrough()
        {
            // The stop on the tile needs its own frame: a direct jump from -3 to 3 would never
            // overlap it, and no exit would follow.
            runner.Transform.Position = Vector3.Zero;
            Host.RunFrame();
            runner.Transform.Position = new Vector3(0, 0, 3);
            Host.RunFrame();
            Assert.NotNull(ExitTime);
        }

        public void Dispose()
        {
            // Detach first, so that nothing raised while the host closes is recorded and no
            // handler stays on the static events.
            TileCollider.SegmentPassedEvent -= OnPassed;
            TileCollider.RemovedEvent -= OnRemoved;
            Host.Dispose();
        }

        private void OnPassed(object sender)
        {
            ExitTime = GameTime.Time;
            Events.Add($"passed {((TileCollider)sender).Name}");
        }

        private void OnRemoved(object sender) => Events.Add($"removed {((TileCollider)sender).Name}");
    }
}
