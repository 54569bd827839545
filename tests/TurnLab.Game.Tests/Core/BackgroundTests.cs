/*
 * Checks how BackgroundLevelSegmentsManager places scenery beside the path, using the
 * ObjectPoolManager on the same object. Spawn takes segments from the pool until segmentsCount is
 * reached; from then on it moves the one that has waited longest in replaceQueue. A pooled object
 * that has no BackgroundLevelSegment is given back and an error is logged. The Segment helper
 * builds the templates that fill the pool.
 */
namespace TurnLab.Game.Tests.Core;

public class BackgroundTests
{
    [Fact]
    public void TheFirstSegmentsComeFromThePoolAndThenTheOldestMovesToEachNewPlace()
    {
        BackgroundLevelSegmentsManager manager = null!;
        Transform home = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            home = new SceneObject("Home").Transform;
            home.Position = new Vector3(0, -2, 0);
            var obj = new SceneObject("Background");
            var pool = obj.AddComponent<ObjectPoolManager>();
            pool.objectPoolArray =
            [
                new ObjectPool { PrefabGameObject = Segment("Island", "Respawn"), PoolSize = 1 },
                new ObjectPool { PrefabGameObject = Segment("Rock", "Untagged"), PoolSize = 3 },
            ];
            manager = obj.AddComponent<BackgroundLevelSegmentsManager>();
            // Three is below the 1 + 3 objects in the pool, so the move to reuse comes from this
            // limit and not from an empty pool.
            manager.segmentsCount = 3;
            manager.respawnTransform = home;
        });

        var places = Enumerable.Range(1, 5).Select(i => new SceneObject($"Tile{i}") { Transform = { Position = new Vector3(-i, 0, i) } }.Transform).ToArray();
        manager.Spawn(places[0]);
        var first = manager.replaceQueue!.Peek();
        Assert.Equal("Respawn", first.Tag);
        // The segment tagged "Respawn" goes to the home position, not to the tile passed to Spawn.
        Assert.Equal(home.Position, first.Transform.Position);
        Assert.Equal(manager.Transform, first.Transform.Parent);
        Assert.True(VectorMath.Angle(first.Transform.Rotation, VectorMath.Euler(0, 45, 0)) < 0.01f);

        manager.Spawn(places[1]);
        manager.Spawn(places[2]);
        // The queue lists the oldest first, so index 1 is the second segment. It is fetched now
        // because later calls change the order.
        var second = manager.replaceQueue.ToArray()[1];
        Assert.Equal(3, manager.segmentsList!.Count);

        // Switched off by hand to show that reuse also makes a segment active again.
        first.SceneObject.SetActive(false);
        manager.Spawn(places[3]);
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(places[3].Position, first.Transform.Position);
        // The fourth call sent the first segment to the back of the queue, which leaves the second
        // as the oldest.
        manager.Spawn(places[4]);
        Assert.Equal(places[4].Position, second.Transform.Position);
        Assert.Equal(3, manager.segmentsList.Count);
    }

    [Fact]
    public void ASegmentTakesItsTaggedChildAsRespawnPointAndMakesItsBoxATrigger()
    {
        BackgroundLevelSegment segment = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = Segment("Rock", "Untagged").Instantiate();
            segment = obj.GetComponent<BackgroundLevelSegment>()!;
        });

        Assert.True(segment.GetComponent<BoxCollider>()!.IsTrigger);
        // "Other" comes first among the children, so the choice goes by tag and not by position.
        Assert.Equal("Point", segment.RespawnPoint!.Name);
        Assert.Equal(new Vector3(4, 2, 6), segment.BoundsSize);
    }

    [Fact]
    public void AnObjectWithoutASegmentGoesBackToThePoolWithAnError()
    {
        BackgroundLevelSegmentsManager manager = null!;
        ObjectPoolManager pool = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            var obj = new SceneObject("Background");
            pool = obj.AddComponent<ObjectPoolManager>();
            pool.objectPoolArray = [new ObjectPool { PrefabGameObject = new Template("Bare"), PoolSize = 1 }];
            manager = obj.AddComponent<BackgroundLevelSegmentsManager>();
            manager.segmentsCount = 3;
        });
        // Needs the host's services, so it is made after the host; using declarations then dispose
        // it first.
        using var log = new CapturingLogSink(host.World.Services);

        var place = new SceneObject("Tile").Transform;
        manager.Spawn(place);
        // The pool holds a single object, so this call can only meet it again because the one
        // before gave it back.
        manager.Spawn(place);

        Assert.True(log.Contains(TurnLab.Engine.Logging.LogLevel.Error, "has no segment component"));
        Assert.Equal(1, pool.Count);
        Assert.False(pool.poolList[0].ActiveSelf);
    }

    private static Template Segment(string name, string tag)
    {
        var template = new Template(name) { Root = { Tag = tag } };
        template.Root.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 6);
        var segment = template.Root.AddComponent<BackgroundLevelSegment>();
        _ = new SceneObject("Other", template.Root.Transform);
        _ = new SceneObject("Point", template.Root.Transform) { Tag = "Respawn" };
        // Called by hand, after the box and both children are in place, so that it can find them.
        segment.OnValidate();
        return template;
    }
}
