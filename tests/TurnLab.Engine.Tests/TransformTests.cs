/*
 * Checks Transform on objects in a headless scene: world and local placement under a parent, the
 * direction of turns, and the order of siblings. WithScene creates the objects, then the tests
 * change and read transforms without running a frame, so each result must hold right after the
 * assignment. Results that pass through scaling or rotation are compared with AssertNear.
 */
using System.Numerics;
using TurnLab.Engine.Hosting;

namespace TurnLab.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void SetParentKeepsTheWorldPlacementAndTheParentsScaleMovesChildren()
    {
        SceneObject character = null!, camera = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            character = new SceneObject("character");
            camera = new SceneObject("camera");
        });
        character.Transform.Position = new Vector3(1, 0, 0);
        camera.Transform.Position = new Vector3(1, 10, -10);

        camera.Transform.SetParent(character.Transform);
        // The world offset at the moment of parenting: (1, 10, -10) minus (1, 0, 0).
        Assert.Equal(new Vector3(0, 10, -10), camera.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 10, -10), camera.Transform.Position);

        character.Transform.Position = new Vector3(5, 0, 0);
        Assert.Equal(new Vector3(5, 10, -10), camera.Transform.Position);

        character.Transform.LocalScale = new Vector3(0.5f);
        // Halving the parent halves the child's offset: 5 + 0, 0.5 × 10 and 0.5 × -10.
        AssertNear(new Vector3(5, 5, -5), camera.Transform.Position);

        camera.Transform.SetParent(null);
        AssertNear(new Vector3(5, 5, -5), camera.Transform.Position);
    }

    [Fact]
    public void TurnsFollowTheEngineAxes()
    {
        SceneObject obj = null!;
        using var host = HeadlessHost.WithScene(_ => obj = new SceneObject("o"));

        obj.Transform.Rotation = VectorMath.Euler(0, 90, 0);
        AssertNear(Vector3.UnitX, obj.Transform.Forward);

        obj.Transform.LocalScale = new Vector3(3);
        obj.Transform.Translate(new Vector3(0, 0, 2));
        // A step of 2 along local Z, which now points along world X. The scale of 3 doesn't
        // stretch it to 6.
        AssertNear(new Vector3(2, 0, 0), obj.Transform.Position);

        obj.Transform.EulerAngles = new Vector3(30, 45, 10);
        AssertNear(new Vector3(30, 45, 10), obj.Transform.EulerAngles);
    }

    [Fact]
    public void SiblingOrderCanBeChanged()
    {
        SceneObject parent = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            parent = new SceneObject("parent");
            new SceneObject("a", parent.Transform);
            new SceneObject("b", parent.Transform);
            new SceneObject("c", parent.Transform);
        });

        parent.Transform.GetChild(0).SetAsLastSibling();

        Assert.Equal(["b", "c", "a"], Enumerable.Range(0, 3).Select(i => parent.Transform.GetChild(i).Name));
        // Three children give indices 0 to 2, so the moved one reports 2.
        Assert.Equal(2, parent.Transform.GetChild(2).GetSiblingIndex());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
