/*
 * Runs whole worlds through the window host, has it save a frame as a PNG, and checks the pixels
 * read back from that file. Expected places come from projecting world points through the scene's
 * own camera or from the interface layout, so the checks follow the scene when it moves. Lit
 * surfaces are compared by hue, because light changes their brightness, while unlit and interface
 * colours are compared almost exactly.
 */
using System.Numerics;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Tests;

public sealed class ScreenshotTests : IDisposable
{
    private static readonly Vector2 Screen = new(1280, 720);
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has its own folder,
    /// deleted with the pictures in it when the instance is disposed.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-window-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void TheDemoSceneIsDrawnWithItsColoursWhereTheCameraPutsThem()
    {
        var path = Path.Combine(folder, "demo.png");
        using var world = DemoScene.Start(out var demo);

        var exit = WindowHost.Run(world, new WindowOptions { KeepWindowOpen = true, Frames = 3, ScreenshotPath = path });

        Assert.Equal(0, exit);
        var picture = Picture.FromPng(path);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // Takes a world point to the picture's pixel; it holds only while the picture is as large
        // as Screen, which the size check above ensures.
        Vector2 On(Vector3 world) => ToPixel(demo.Camera.WorldToScreenPoint(world, Screen));

        Assert.True(Picture.Near(picture[4, 4], DemoScene.Background, 3), $"background {picture[4, 4]}");
        Assert.True(Picture.Near(picture[1275, 360], DemoScene.Background, 3), $"background {picture[1275, 360]}");

        // The top, the front (−z) and the right (+x) face of a tile each in the tile's colour, in clearly different light.
        var leftRunTile = demo.Tiles[11].Transform.Position;
        var forwardRunTile = demo.Tiles[7].Transform.Position;
        // The offsets from the tile's centre pick one face each: up for the top, 0.6 along −z for
        // the front and 0.6 along +x for the right.
        var top = picture.At(On(leftRunTile + new Vector3(0, 0.4f, 0)));
        var front = picture.At(On(leftRunTile + new Vector3(0, -0.1f, -0.6f)));
        var right = picture.At(On(forwardRunTile + new Vector3(0.6f, -0.1f, 0)));
        foreach (var face in new[] { top, front, right })
        {
            AssertHue(DemoScene.TileColor, face);
        }

        // Together the two checks demand the order top, front, right with more than 40 levels
        // between neighbours, so flat lighting or a light from the wrong side fails even though
        // the hues are right.
        Assert.True(Picture.Brightness(top) > Picture.Brightness(front) + 40, $"top {top} against front {front}");
        Assert.True(Picture.Brightness(front) > Picture.Brightness(right) + 40, $"front {front} against right {right}");

        AssertHue(DemoScene.CharacterColor, picture.At(On(demo.Character.Transform.Position)));
        AssertHue(DemoScene.GemColor, picture.At(On(demo.Gem.Transform.Position)));

        var button = UiLayout.ScreenRect(demo.Restart.RectTransform);
        // Sampled 24 pixels in from the left edge, since the white caption may cover the middle.
        Assert.True(Picture.Near(picture[(int)button.X + 24, (int)button.Center.Y], DemoScene.ButtonColor, 4));
        Assert.True(picture.Count(button, p => p is { R: > 235, G: > 235, B: > 235 }) > 400, "the button's caption is white text");

        var score = UiLayout.ScreenRect(demo.Score.RectTransform);
        Assert.True(picture.Count(score, p => p is { R: > 240, G: > 240, B: > 240 }) > 1500, "the score is large white text");
        Assert.True(picture.Count(score, p => Picture.Near(p, Color.FromHex("#1B2245"), 10)) > 300, "the score has a dark outline");

        var floating = On(demo.FloatingText.Transform.Position);
        // An 80 by 50 pixel box centred on the projected point, so the text must be near its place
        // and not just somewhere in the picture.
        var around = new Rect(floating.X - 40, floating.Y - 25, 80, 50);
        Assert.True(picture.Count(around, p => p is { R: > 220, G: > 200, B: < 140 }) > 60, "the floating +3 is yellow text over the gem");
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void ForACameraLookingAlongPlusZAnObjectAtPlusXIsDrawnRightOfOneAtMinusX(bool orthographic)
    {
        var path = Path.Combine(folder, "axes.png");
        using var world = World.Create([new SceneDefinition("axes", _ =>
        {
            var camera = new SceneObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            camera.Orthographic = orthographic;
            camera.Background = Color.Black;
            Place("plus x", new Vector3(2, 0, 6), Color.Red);
            Place("minus x", new Vector3(-2, 0, 6), Color.FromHex("#0000FF"));
            Place("plus y", new Vector3(0, 2, 6), Color.FromHex("#00FF00"));
        })], new RunServices());
        world.Start();

        Assert.Equal(0, WindowHost.Run(world, new WindowOptions { KeepWindowOpen = true, Frames = 1, ScreenshotPath = path }));

        var picture = Picture.FromPng(path);
        var red = Centroid(picture, p => p is { R: > 150, G: < 60, B: < 60 });
        var blue = Centroid(picture, p => p is { B: > 150, R: < 60, G: < 60 });
        var green = Centroid(picture, p => p is { G: > 150, R: < 60, B: < 60 });
        // The picture is 1280 by 720, so its middle is (640, 360). Rows count downwards, which is
        // why the box at +y must have the smaller Y.
        Assert.True(red.X > 640 && blue.X < 640, $"+x drawn at {red}, −x at {blue}");
        Assert.True(green.Y < 360 && MathF.Abs(green.X - 640) < 20, $"+y drawn at {green}");
        // Exact equality is possible because the boxes are unlit: no shading alters the pure red.
        Assert.Equal((255, 0, 0), picture.At(red));

        static void Place(string name, Vector3 position, Color color)
        {
            var obj = new SceneObject(name);
            obj.Transform.Position = position;
            DemoScene.AddShape(obj, Shape.Box, color, Vector3.One).Unlit = true;
        }
    }

    private static Vector2 Centroid(Picture picture, Func<(int R, int G, int B), bool> match)
    {
        // Averages the coordinates of the matching pixels, which gives the middle of a shape
        // without knowing its outline.
        var (sum, count) = (Vector2.Zero, 0);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                if (match(picture[x, y]))
                {
                    sum += new Vector2(x, y);
                    count++;
                }
            }
        }

        // Besides proving the shape visible, this keeps the division below from running with a
        // count of zero.
        Assert.True(count > 100, "the object is drawn");
        return sum / count;
    }

    private static Vector2 ToPixel(Vector3 screenPoint) => new(MathF.Round(screenPoint.X), MathF.Round(screenPoint.Y));

    /// <summary>The pixel is a shade of <paramref name="expected"/>: its channels stand in the same proportions.</summary>
    private static void AssertHue(Color expected, (int R, int G, int B) pixel)
    {
        var sum = expected.R + expected.G + expected.B;
        // Dividing by the sum removes both brightness and the difference in scale: (1, 0.5, 0.5)
        // and the pixel (100, 50, 50) both give shares of 0.5, 0.25 and 0.25. The lower limit of 1
        // spares a black pixel a division by zero; its shares are then all 0 and fail. The
        // expected colour must not be black, as its shares would not be numbers.
        var total = Math.Max(1, pixel.R + pixel.G + pixel.B);
        var share = (R: pixel.R / (float)total, G: pixel.G / (float)total, B: pixel.B / (float)total);
        Assert.True(
            MathF.Abs(share.R - (expected.R / sum)) < 0.04f && MathF.Abs(share.G - (expected.G / sum)) < 0.04f && MathF.Abs(share.B - (expected.B / sum)) < 0.04f,
            $"{pixel} is not a shade of {expected.ToBytes()}");
    }
}
