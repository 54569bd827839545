using System.Numerics;
using BenchmarkDotNet.Attributes;
using TurnLab.Engine;
using TurnLab.Engine.Physics;

namespace TurnLab.Benchmarks;

/// <summary>
/// One frame of the engine with a physics step: 1,000 switched-on objects, each a trigger box on a
/// kinematic body (a path of tiles), and one body with gravity resting on a floor and sliding in a
/// circle across them, entering and leaving their triggers. With <see cref="FallingTiles"/> at 0
/// the tiles stand still; in the game some always fall behind the character, so the other case
/// moves that many at a time down and back, as falling tiles are moved.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private readonly List<RigidBody> tiles = [];
    private World world = null!;
    private RigidBody mover = null!;
    private float angle;
    private int frame;

    /// <summary>Tiles moving at any time, each for 25 frames (half a second) before the next ones take over.</summary>
    [Params(0, 8)]
    public int FallingTiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = World.Create([new SceneDefinition("bench", _ =>
        {
            for (var i = 0; i < 1000; i++)
            {
                var tile = new SceneObject($"tile {i}");
                tile.Transform.Position = new Vector3((i % 40) * 1.2f, 0, (i / 40) * 1.2f);
                var box = tile.AddComponent<BoxCollider>();
                box.Size = new Vector3(1.2f, 1f, 1.2f);
                box.IsTrigger = true;
                var tileBody = tile.AddComponent<RigidBody>();
                tileBody.IsKinematic = true;
                tiles.Add(tileBody);
            }

            var floor = new SceneObject("floor");
            floor.Transform.Position = new Vector3(24, -0.5f, 15);
            floor.AddComponent<BoxCollider>().Size = new Vector3(200, 0.4f, 200);

            var body = new SceneObject("body");
            body.Transform.Position = new Vector3(24, 0, 15);
            body.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
            mover = body.AddComponent<RigidBody>();
        })], new RunServices());
        world.Start();
        for (var i = 0; i < 200; i++)
        {
            Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>A frame of 0.02 s, so exactly one physics step runs in it.</summary>
    [Benchmark]
    public void Frame()
    {
        angle += 0.02f;
        if (FallingTiles > 0)
        {
            var step = frame % 25;
            var first = frame / 25 * FallingTiles % tiles.Count;
            frame++;
            for (var i = 0; i < FallingTiles; i++)
            {
                var tile = tiles[(first + i) % tiles.Count];
                var p = tile.Position;
                tile.MovePosition(new Vector3(p.X, step == 24 ? 0 : p.Y - 0.1f, p.Z));
            }
        }

        var v = mover.Velocity;
        mover.Velocity = new Vector3(MathF.Cos(angle) * 6f, v.Y, MathF.Sin(angle) * 6f);
        world.RunFrame(GameTime.FixedDeltaTime);
    }
}
