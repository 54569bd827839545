/*
 * Holds the window's camera matrices to the engine's own projection, so that what is drawn and
 * what is picked on screen agree. The first test sends the same world points through both paths
 * for several camera poses, perspective and orthographic. The second fixes the directions on their
 * own, since two paths mirrored in the same way would still agree with each other. Both need a
 * headless host before any scene object is made.
 */
using System.Numerics;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Raylib.Rendering;
using TurnLab.Engine.Rendering;

namespace TurnLab.Engine.Raylib.Tests;

public class CameraMathTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    public static TheoryData<bool, float, float, float> Cameras => new()
    {
        { false, 0, 0, 0 },
        { false, 45, -45, 0 },
        { false, 20, 130, 10 },
        { true, 0, 0, 0 },
        { true, 60, 45, 0 },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void TheWindowDrawsAPointWhereTheEngineSaysItIsOnScreen(bool orthographic, float pitch, float yaw, float roll)
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Transform.Rotation = VectorMath.Euler(pitch, yaw, roll);
        // Stepping back 10 units along the view direction puts the point (1, 2, -3) in the middle
        // of the view whatever the rotation, with the other test points close around it.
        camera.Transform.Position = new Vector3(1, 2, -3) - (camera.Transform.Forward * 10);
        var view = CameraMath.View(camera);
        var projection = CameraMath.Projection(camera, Screen.X / Screen.Y);

        foreach (var point in new[] { new Vector3(1, 2, -3), new Vector3(3, 1, -2), new Vector3(-1, 3, 0), new Vector3(0.5f, 2, -4) })
        {
            var engine = camera.WorldToScreenPoint(point, Screen);
            var drawn = CameraMath.ToScreen(point, view, projection, Screen);
            // Half a pixel leaves room for float rounding but not for a flipped axis or a wrong
            // aspect ratio.
            Assert.True(Vector2.Distance(new Vector2(engine.X, engine.Y), drawn) < 0.5f, $"{point}: engine {engine}, drawn {drawn}");
        }
    }

    [Fact]
    public void ForACameraLookingAlongPlusZPlusXIsRightAndPlusYIsUp()
    {
        using var host = HeadlessHost.WithScene(_ => { });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var view = CameraMath.View(camera);
        var projection = CameraMath.Projection(camera, Screen.X / Screen.Y);

        var right = CameraMath.ToScreen(new Vector3(2, 0, 6), view, projection, Screen);
        var left = CameraMath.ToScreen(new Vector3(-2, 0, 6), view, projection, Screen);
        var up = CameraMath.ToScreen(new Vector3(0, 2, 6), view, projection, Screen);

        Assert.True(right.X > Screen.X / 2 && left.X < Screen.X / 2, $"right {right}, left {left}");
        // Screen y grows downwards, so a point higher in the world must have a y below 360, half
        // of 720.
        Assert.True(up.Y < Screen.Y / 2, $"up {up}");
    }
}
