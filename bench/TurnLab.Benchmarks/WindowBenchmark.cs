using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TurnLab.Engine;
using TurnLab.Engine.Raylib;
using TurnLab.Engine.Raylib.Rendering;
using TurnLab.Engine.Raylib.UI;
using TurnLab.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace TurnLab.Benchmarks;

/// <summary>
/// Frames per second of the window drawing 600 tiles and a game screen, uncapped, against the
/// same picture drawn by a plain loop of window-library calls in the same window. Rounds of the
/// two alternate so that both see the same machine load. Run under a display (xvfb-run -a).
/// </summary>
internal static class WindowBenchmark
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 400;
        if (WindowSession.MissingDisplay() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }

        var scene = new WindowScene();
        using var world = World.Create([new SceneDefinition("bench", scene.Build)], new RunServices());
        world.Start();
        using var session = WindowSession.Open(new WindowOptions { Uncapped = true }, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        using var bare = new BareLoop(scene, session.Text.BoldFile ?? session.Text.RegularFile);
        for (var i = 0; i < WarmUpFrames; i++)
        {
            session.RunFrame(world);
            bare.Frame();
        }

        var engineTimes = new List<double>();
        var bareTimes = new List<double>();
        long allocated = 0;
        for (var round = 0; round < rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++)
            {
                session.RunFrame(world);
            }

            engineTimes.Add(clock.Elapsed.TotalMilliseconds / frames);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;

            clock.Restart();
            for (var i = 0; i < frames; i++)
            {
                bare.Frame();
            }

            bareTimes.Add(clock.Elapsed.TotalMilliseconds / frames);
        }

        var engine = Median(engineTimes);
        var plain = Median(bareTimes);
        var size = WindowSession.RenderSize;
        Console.WriteLine($"Window {size.X}x{size.Y}, uncapped, {scene.Tiles.Count} tiles + character + user interface; {rounds} rounds of {frames} frames each");
        Console.WriteLine($"Font: {session.Text.RegularFile ?? "built-in"} (bold: {session.Text.BoldFile ?? "drawn twice"})");
        Console.WriteLine($"Engine window : {engine,6:F2} ms/frame  {1000 / engine,6:F0} fps   (rounds: {string.Join(" ", engineTimes.Select(t => t.ToString("F2")))})");
        Console.WriteLine($"Bare loop     : {plain,6:F2} ms/frame  {1000 / plain,6:F0} fps   (rounds: {string.Join(" ", bareTimes.Select(t => t.ToString("F2")))})");
        Console.WriteLine($"Frame time ratio engine / bare: {engine / plain:F3}");
        Console.WriteLine($"Managed allocation per engine frame: {allocated / (double)(rounds * frames):F1} bytes");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The benchmark scene drawn with plain calls, as a program without the engine would: cubes, a sphere, rounded rectangles and text.</summary>
    private sealed class BareLoop : IDisposable
    {
        private static readonly Vector2[] Outline = [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

        private readonly WindowScene scene;
        private readonly Vector3[] tiles;
        private readonly Font score;
        private readonly Font best;
        private readonly Font caption;
        private readonly Camera3D camera;

        public BareLoop(WindowScene scene, string? fontFile)
        {
            this.scene = scene;
            tiles = [.. scene.Tiles.Select(CameraMath.ToGl)];
            score = LoadFont(fontFile, 96);
            best = LoadFont(fontFile, 32);
            caption = LoadFont(fontFile, 40);
            var t = scene.Camera.Transform;
            var eye = CameraMath.ToGl(t.Position);
            camera = new Camera3D(eye, eye + CameraMath.ToGl(t.Forward), CameraMath.ToGl(t.Up), scene.Camera.FieldOfView, CameraProjection.Perspective);
        }

        public void Frame()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(Convert(scene.Camera.Background));
            Rl.BeginMode3D(camera);
            var tileColor = Convert(WindowScene.TileColor);
            foreach (var tile in tiles)
            {
                Rl.DrawCube(tile, WindowScene.TileSize.X, WindowScene.TileSize.Y, WindowScene.TileSize.Z, tileColor);
            }

            Rl.DrawSphereEx(CameraMath.ToGl(scene.Character), 0.35f, ShapeGeometry.SphereRings, ShapeGeometry.SphereSegments, Convert(WindowScene.CharacterColor));
            Rl.EndMode3D();

            var button = UiLayout.ScreenRect(scene.Restart.RectTransform);
            Rl.DrawRectangleRounded(new Rectangle(button.X, button.Y, button.Width, button.Height), 2 * 28 / button.Height, 14, Convert(WindowScene.ButtonColor));
            Text(caption, scene.Caption, outline: false);
            Text(score, scene.Score, outline: true);
            Text(best, scene.Best, outline: true);
            Rl.EndDrawing();
        }

        public void Dispose()
        {
            Rl.UnloadFont(score);
            Rl.UnloadFont(best);
            Rl.UnloadFont(caption);
        }

        private static Font LoadFont(string? file, int size) =>
            file is null ? Rl.GetFontDefault() : Rl.LoadFontEx(file, size, FontAtlas.Codepoints, FontAtlas.Codepoints.Length);

        private static RlColor Convert(TurnLab.Engine.Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            return new RlColor(r, g, b, a);
        }

        private static void Text(Font font, Label label, bool outline)
        {
            var box = UiLayout.ScreenRect(label.RectTransform);
            var size = Rl.MeasureTextEx(font, label.Text, label.FontSize, 0);
            var at = new Vector2(box.X + ((box.Width - size.X) / 2), box.Y + ((box.Height - size.Y) / 2));
            if (outline)
            {
                var edge = Convert(WindowScene.OutlineColor);
                var thickness = MathF.Round(label.FontSize / 16f);
                foreach (var direction in Outline)
                {
                    Rl.DrawTextEx(font, label.Text, at + (direction * thickness), label.FontSize, 0, edge);
                }
            }

            Rl.DrawTextEx(font, label.Text, at, label.FontSize, 0, RlColor.White);
        }
    }
}
