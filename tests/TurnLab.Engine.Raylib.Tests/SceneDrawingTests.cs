using System.Numerics;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Tests;

public sealed class SceneDrawingTests
{
    /// <summary>
    /// Shapes of every kind, turned and stretched, strewn well past every edge of the view and
    /// beyond its near and far planes, many of them cut by an edge: what the view test skips must
    /// be exactly what the picture never shows. Between the frames many of them move, turn, grow,
    /// change their size or centre, or are carried by a parent that moves, so a view test that
    /// kept an old place would show.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void SkippingWhatTheCameraCannotSeeLeavesEveryPixelAsItWas(bool orthographic)
    {
        var placed = new List<Renderer>();
        var carriers = new List<Transform>();
        using var run = new WindowRun(_ =>
        {
            var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Rotation = VectorMath.Euler(35, -40, 0);
            cameraObject.Transform.Position = new Vector3(0, 0, 0) - (cameraObject.Transform.Forward * 20f);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = orthographic;
            camera.OrthographicSize = 6f;
            camera.FieldOfView = 50f;
            camera.NearClip = 8f;
            camera.FarClip = 34f;
            camera.Background = Color.FromHex("#223344");
            new SceneObject("sun").AddComponent<DirectionalLight>().Transform.Rotation = VectorMath.Euler(50, 30, 0);

            var random = new Random(12);
            for (var i = 0; i < 3; i++)
            {
                carriers.Add(new SceneObject($"carrier {i}").Transform);
            }

            Shape[] shapes = [Shape.Box, Shape.Sphere, Shape.Gem];
            for (var i = 0; i < 900; i++)
            {
                var obj = new SceneObject($"shape {i}");
                obj.Transform.Position = new Vector3(Spread(random, 40), Spread(random, 40), Spread(random, 40));
                obj.Transform.Rotation = VectorMath.Euler(Spread(random, 180), Spread(random, 180), Spread(random, 180));
                obj.Transform.LocalScale = new Vector3(0.3f + random.NextSingle(), 0.3f + random.NextSingle(), 0.3f + random.NextSingle());
                var color = new Color(random.NextSingle(), random.NextSingle(), random.NextSingle(), i % 9 == 0 ? 0.5f : 1f);
                var renderer = DemoScene.AddShape(obj, shapes[i % 3], color, new Vector3(0.5f + (3 * random.NextSingle()), 0.5f + random.NextSingle(), 0.5f + (2 * random.NextSingle())));
                renderer.Center = new Vector3(Spread(random, 1), Spread(random, 1), Spread(random, 1));
                if (i % 5 == 0)
                {
                    obj.Transform.SetParent(carriers[i % 3]);
                }

                placed.Add(renderer);
            }
        });

        run.Frame();
        var moves = new Random(34);
        foreach (var carrier in carriers)
        {
            carrier.Position += new Vector3(Spread(moves, 15), Spread(moves, 15), Spread(moves, 15));
            carrier.Rotation = VectorMath.Euler(Spread(moves, 90), Spread(moves, 90), 0);
        }

        for (var i = 0; i < placed.Count; i++)
        {
            var (renderer, transform) = (placed[i], placed[i].Transform);
            switch (i % 5)
            {
                case 1:
                    transform.Position += new Vector3(Spread(moves, 12), Spread(moves, 12), Spread(moves, 12));
                    break;
                case 2:
                    transform.Rotation = VectorMath.Euler(Spread(moves, 180), Spread(moves, 180), Spread(moves, 180));
                    break;
                case 3:
                    transform.LocalScale *= 2.5f;
                    renderer.Center = new Vector3(Spread(moves, 3), Spread(moves, 3), Spread(moves, 3));
                    break;
                case 4 when i % 2 == 0:
                    renderer.Size *= 3f;
                    break;
            }
        }

        run.Scene.ViewCulling = false;
        var everything = run.Frame();
        var all = run.Scene.DrawnLastFrame;
        run.Scene.ViewCulling = true;
        var culled = run.Frame();
        var seen = run.Scene.DrawnLastFrame;

        Assert.Equal(run.World.Renderers.Count, all);
        Assert.InRange(seen, 20, all / 2);
        var differing = 0;
        for (var y = 0; y < everything.Height; y++)
        {
            for (var x = 0; x < everything.Width; x++)
            {
                differing += everything[x, y] == culled[x, y] ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);
    }

    /// <summary>
    /// The frame's clear of colour, depth and stencil in one call must leave the picture as the
    /// library's own clear does. A box that was near in the last frame and is far behind that
    /// place now shows only if this frame's depth was cleared; one that crosses the camera's view
    /// line at an angle shows the depth test still at work.
    /// </summary>
    [WindowFact]
    public void ClearingTheStencilWithTheFrameLeavesEveryPixelAsTheLibraryClearDoes()
    {
        Transform mover = null!;
        using var run = new WindowRun(_ =>
        {
            var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>();
            camera.FieldOfView = 40f;
            camera.Background = Color.FromHex("#223344");
            new SceneObject("sun").AddComponent<DirectionalLight>().Transform.Rotation = VectorMath.Euler(50, 30, 0);
            var slab = new SceneObject("slab");
            slab.Transform.Position = new Vector3(0, 0, 2);
            slab.Transform.Rotation = VectorMath.Euler(0, 60, 0);
            DemoScene.AddShape(slab, Shape.Box, Color.FromHex("#33AA55"), new Vector3(8, 1, 0.5f));
            var box = new SceneObject("mover");
            mover = box.Transform;
            DemoScene.AddShape(box, Shape.Box, Color.FromHex("#DD6633"), new Vector3(2, 2, 2));
        });

        Picture Drawn(bool clearStencil)
        {
            run.Scene.ClearStencil = clearStencil;
            mover.Position = new Vector3(0, 0, -6);
            run.Frames(2);
            mover.Position = new Vector3(0, 0.5f, 6);
            return run.Frame();
        }

        var library = Drawn(clearStencil: false);
        var quick = Drawn(clearStencil: true);
        var (w, h) = (quick.Width, quick.Height);
        Assert.NotEqual(quick[2, 2], quick[w / 2, (h / 2) - (h / 10)]);
        var differing = 0;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                differing += library[x, y] == quick[x, y] ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);
    }

    /// <summary>
    /// The overdraw view counts every fragment rasterised: a box seen through another counts
    /// twice (the depth test would hide it, but it was drawn), the sky not at all, and a panel
    /// over the middle adds one where it lies.
    /// </summary>
    [WindowFact]
    public void TheOverdrawViewCountsEveryFragmentDrawnOnEachPixel()
    {
        using var run = new WindowRun(_ =>
        {
            var cameraObject = new SceneObject("camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = new Vector3(0, 0, -10);
            cameraObject.AddComponent<Camera>().FieldOfView = 40f;
            DemoScene.AddShape(new SceneObject("near"), Shape.Box, Color.White, new Vector3(2, 2, 1));
            var far = new SceneObject("far");
            far.Transform.Position = new Vector3(0, 0, 4);
            DemoScene.AddShape(far, Shape.Box, Color.White, new Vector3(6, 6, 1));
            var canvas = SceneObject.CreateUi("canvas");
            canvas.AddComponent<Canvas>().Mode = CanvasMode.Screen;
            var panel = SceneObject.CreateUi("panel", canvas.Transform);
            ((RectTransform)panel.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
            panel.AddComponent<Image>().Color = new Color(1, 1, 1, 0.2f);
        });

        run.Frames(1);
        var scene = run.Session.CountFragments(run.World, _ => true, null);
        var ui = run.Session.CountFragments(run.World, null, run.World.Canvases[0]);
        var (w, h) = (scene.Width, scene.Height);
        Assert.Equal(2, scene.Pixel(w / 2, h / 2).R);
        Assert.Equal(1, scene.Pixel((w / 2) + (w / 8), h / 2).R);
        Assert.Equal(0, scene.Pixel(2, 2).R);
        Assert.Equal(1, ui.Pixel(w / 2, h / 2).R);
        Assert.Equal(0, ui.Pixel(2, 2).R);
    }

    /// <summary>
    /// Maps [0, 1) to [-half, half): with half 40, a draw of 0.25 gives 0.25 * 80 - 40 = -20.
    /// </summary>
    private static float Spread(Random random, float half) => (random.NextSingle() * 2 * half) - half;
}
