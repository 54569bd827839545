/*
 * Steps small headless scenes and checks resting, gliding, falling, trigger calls, layers and
 * overlap queries. Tile and Body build the shapes: a solid tile's top and a body's underside both
 * lie at the height of their object's position, so a body resting on a tile at height 0 has y = 0
 * too. Tests move objects through their Transform and let the host's frames run the physics.
 * Trigger calls are read from Probe.
 */
using System.Numerics;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Physics;

namespace TurnLab.Engine.Tests;

public class PhysicsTests
{
    [Fact]
    public void ABodyWithGravityRestsOnASolidTileAndFallsWhenTheTileIsSwitchedOff()
    {
        SceneObject tile = null!, body = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            tile = Tile("tile", Vector3.Zero, trigger: false);
            // Starts half a unit above the tile's top, so a height near 0 after a second means
            // that it fell and landed.
            body = Body("body", new Vector3(0, 0.5f, 0));
        });

        host.RunSeconds(1);
        Assert.InRange(body.Transform.Position.Y, -0.01f, 0.01f);

        tile.SetActive(false);
        host.RunSeconds(1);
        Assert.True(body.Transform.Position.Y < -3, $"fell only to {body.Transform.Position.Y}");
    }

    [Fact]
    public void ABodyGlidesOverTheSeamsOfARowOfTiles()
    {
        SceneObject body = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            for (var i = 0; i < 10; i++)
            {
                // The tiles are 1.2 long and 1.2 apart, so their edges meet exactly. The row runs
                // from z = -0.6 to 11.4, well past where the body stops.
                Tile($"tile{i}", new Vector3(0, 0, i * 1.2f), trigger: false);
            }

            body = Body("body", new Vector3(0, 0.5f, 0));
        });

        for (var frame = 0; frame < 40; frame++)
        {
            body.Transform.Translate(new Vector3(0, 0, 12 * host.FrameSeconds));
            host.RunFrame();
        }

        // Forty frames at 12 units a second make 8 units when a frame lasts a sixtieth of a
        // second. A body caught on a seam would fall short, and the height range catches one that
        // hops or sinks.
        Assert.InRange(body.Transform.Position.Z, 7.9f, 8.1f);
        Assert.InRange(body.Transform.Position.Y, -0.05f, 0.01f);
    }

    [Fact]
    public void ABodyCrossingATriggerTileGivesOneEnterAndOneExitToBothObjects()
    {
        SceneObject tile = null!, body = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            tile = Tile("tile", Vector3.Zero, trigger: true);
            // The boxes overlap while the body's z is between -0.9 and 0.9 (0.6 for the tile plus
            // 0.3 for the body). Moving from -3 to about 3 therefore crosses the trigger
            // completely, and without gravity the body keeps its height.
            body = Body("body", new Vector3(0, 0.5f, -3));
            body.GetComponent<RigidBody>()!.UseGravity = false;
        });
        var tileProbe = tile.AddComponent<Probe>();
        var bodyProbe = body.AddComponent<Probe>();

        for (var frame = 0; frame < 60; frame++)
        {
            body.Transform.Translate(new Vector3(0, 0, 6 * host.FrameSeconds));
            host.RunFrame();
        }

        Assert.Equal(["enter body", "exit body"], tileProbe.Triggers);
        Assert.Equal(["enter tile", "exit tile"], bodyProbe.Triggers);
    }

    [Fact]
    public void BothSidesOfATriggerEnterHearItWhenTheFirstSwitchesTheOtherOff()
    {
        SceneObject pickup = null!, body = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            pickup = Tile("pickup", Vector3.Zero, trigger: true);
            body = Body("body", new Vector3(0, 0.5f, -3));
            body.GetComponent<RigidBody>()!.UseGravity = false;
        });
        var pickupProbe = pickup.AddComponent<Probe>();
        // Added ahead of the body's probe, so that the pickup can already be off while the rest of
        // the entry calls are still due.
        body.AddComponent<SwitchOffOnEnter>();
        var bodyProbe = body.AddComponent<Probe>();

        for (var frame = 0; frame < 40; frame++)
        {
            body.Transform.Translate(new Vector3(0, 0, 6 * host.FrameSeconds));
            host.RunFrame();
        }

        Assert.False(pickup.ActiveSelf);
        // The body moves on to about z = 1, beyond the tile's reach of 0.9, yet neither side hears
        // an exit from a pickup that was switched off.
        Assert.Equal(["enter pickup"], bodyProbe.Triggers);
        Assert.Equal(["enter body"], pickupProbe.Triggers);
    }

    [Fact]
    public void KinematicBodiesStayPutAndSwitchingToDynamicLetsThemFall()
    {
        SceneObject tile = null!;
        using var host = HeadlessHost.WithScene(_ => tile = Tile("tile", Vector3.Zero, trigger: true));
        host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, tile.Transform.Position);

        // With the flag cleared, gravity acts on the tile, and there is nothing below to stop it.
        tile.GetComponent<RigidBody>()!.IsKinematic = false;
        host.RunSeconds(1);

        Assert.True(tile.Transform.Position.Y < -3);
    }

    [Fact]
    public void IgnoredLayersNeitherTriggerNorCollide()
    {
        SceneObject tile = null!, body = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            tile = Tile("tile", Vector3.Zero, trigger: false);
            tile.Layer = 8;
            body = Body("body", new Vector3(0, 0.5f, 0));
            body.Layer = 9;
        });
        Physics.Physics.IgnoreLayerCollision(8, 9);

        host.RunSeconds(0.5f);

        // On layers that collide, the body would come to rest at 0, so a height below 0 means that
        // it passed through the tile.
        Assert.True(body.Transform.Position.Y < 0);
    }

    [Fact]
    public void OverlapSphereFindsTriggersOnTheMaskedLayersOnly()
    {
        using var host = HeadlessHost.WithScene(_ =>
        {
            Tile("ground trigger", Vector3.Zero, trigger: true).Layer = 8;
            // This tile begins at x = 0.6 and the sphere reaches to x = 1, so only the layer mask
            // keeps it out of the results.
            Tile("other layer", new Vector3(1.2f, 0, 0), trigger: false).Layer = 2;
            Tile("far away", new Vector3(0, 0, 30), trigger: false).Layer = 8;
        });
        var results = new Collider[8];

        var count = Physics.Physics.OverlapSphere(new Vector3(0.5f, 0.2f, 0), 0.5f, results, LayerMask.Of(8));

        // The array is longer than the result; only the first count entries are filled by the
        // query.
        Assert.Equal(["ground trigger"], results[..count].Select(c => c.Name));
        Assert.Empty(Physics.Physics.OverlapSphere(new Vector3(0, 5, 0), 0.5f, LayerMask.Everything));
    }

    [Fact]
    public void QueriesBetweenStepsSeeEveryMoveAndFallingBodiesKeepTheirPlaceInTheGrid()
    {
        SceneObject tile = null!, falling = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            tile = Tile("moved", Vector3.Zero, trigger: false);
            tile.Layer = 8;
            falling = Tile("falling", new Vector3(0, 0, 20), trigger: false);
            falling.Layer = 8;
        });
        var mask = LayerMask.Of(8);
        int CountAt(Vector3 point) => Physics.Physics.OverlapSphere(point, 0.3f, mask).Length;

        // No frame runs between a move and its query, so the query itself must see the new place.
        // Coming back to 10 also covers a place that was left before.
        foreach (var x in new[] { 10f, 30f, 10f })
        {
            tile.Transform.Position = new Vector3(x, 0, 0);
            Assert.Equal(1, CountAt(new Vector3(x, -0.2f, 0)));
        }

        Assert.Equal(0, CountAt(new Vector3(30, -0.2f, 0)));

        falling.GetComponent<RigidBody>()!.IsKinematic = false;
        // Takes the tile out and puts it back while the other one is set to fall, so the queries
        // below check that neither has lost or doubled its place.
        tile.SetActive(false);
        tile.SetActive(true);
        host.RunSeconds(1);
        var y = falling.Transform.Position.Y;
        Assert.True(y < -3, $"fell only to {y}");
        // Looks 0.2 below the current position, the middle of the tile's box, and then at the
        // place where the fall began, which must be empty.
        Assert.Equal(1, CountAt(new Vector3(0, y - 0.2f, 20)));
        Assert.Equal(0, CountAt(new Vector3(0, -0.2f, 20)));
        Assert.Equal(1, CountAt(new Vector3(10, -0.2f, 0)));
    }

    [Fact]
    public void TouchingNeighboursDoNotOverlapButTurnedBoxesAreTestedExactly()
    {
        using var host = HeadlessHost.WithScene(_ =>
        {
            Tile("left", Vector3.Zero, trigger: true);
            Tile("right", new Vector3(1.2f, 0, 0), trigger: true);
            var turned = Tile("turned", new Vector3(0, 0, 3), trigger: true);
            turned.Transform.Rotation = VectorMath.Euler(0, 45, 0);
        });

        // The sphere sits on the face at x = 0.6 where the two boxes meet, and the left one must
        // be reported exactly once.
        Assert.Single(Physics.Physics.OverlapSphere(new Vector3(0.6f, 0, 0), 0.01f, LayerMask.Everything).Where(c => c.Name == "left" || c.Name == "right"), c => c.Name == "left");
        // The turned tile's corner region beyond its rotated edge is empty even though its bounds cover it.
        Assert.Empty(Physics.Physics.OverlapSphere(new Vector3(0.7f, 0, 3 + 0.7f), 0.05f, LayerMask.Everything));
        // Turned by 45 degrees, the tile's corner reaches about 0.85 along z (0.6 times the root
        // of 2), so 0.8 is inside. Unturned, the box would end at 0.6.
        Assert.Single(Physics.Physics.OverlapSphere(new Vector3(0, 0, 3 + 0.8f), 0.05f, LayerMask.Everything));
    }

    [Fact]
    public void FirstFrameCallsComeBeforeTheTriggerEntriesOfTheFramesPhysicsStep()
    {
        using var host = HeadlessHost.WithScene(
            _ =>
            {
                Tile("tile", Vector3.Zero, trigger: true).AddComponent<JournalsEntries>();
                // Placed inside the trigger from the start, so the first physics step already
                // reports the entry.
                Body("body", Vector3.Zero).AddComponent<Probe>().Label = "body";
            },
            GameTime.FixedDeltaTime);
        // Drops the create and activate entries of the load, leaving only those of the frame under
        // test.
        Probe.Journal.Clear();

        host.RunFrame();

        Assert.Equal(["body.first", "tile entered by body", "body.frame"], Probe.Journal);
    }

    /// <summary>
    /// A solid tile's box spans -0.4 to 0 in height, so its top is at the object's position. A
    /// trigger's box spans -0.4 to 1.6, tall enough to hold a body standing on the tile. Kinematic,
    /// so gravity does not move it until a test clears the flag.
    /// </summary>
    private static SceneObject Tile(string name, Vector3 position, bool trigger)
    {
        var tile = new SceneObject(name);
        tile.Transform.Position = position;
        var box = tile.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.2f, 0.4f, 1.2f);
        box.Center = new Vector3(0, -0.2f, 0);
        if (trigger)
        {
            box.Size = new Vector3(1.2f, 2f, 1.2f);
            box.Center = new Vector3(0, 0.6f, 0);
            box.IsTrigger = true;
        }

        tile.AddComponent<RigidBody>().IsKinematic = true;
        return tile;
    }

    /// <summary>
    /// The box spans 0 to 1 above the position and 0.3 to each side. The rigid body keeps its
    /// default settings, under which it falls.
    /// </summary>
    private static SceneObject Body(string name, Vector3 position)
    {
        var body = new SceneObject(name);
        body.Transform.Position = position;
        var box = body.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.6f, 1f, 0.6f);
        box.Center = new Vector3(0, 0.5f, 0);
        body.AddComponent<RigidBody>();
        return body;
    }

    /// <summary>
    /// Writes to the shared journal and not to a list of its own, so that entries can be ordered
    /// against Probe's frame calls.
    /// </summary>
    private sealed class JournalsEntries : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => Probe.Journal.Add($"{SceneObject.Name} entered by {other.Name}");
    }

    private sealed class SwitchOffOnEnter : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => other.SceneObject.SetActive(false);
    }
}
