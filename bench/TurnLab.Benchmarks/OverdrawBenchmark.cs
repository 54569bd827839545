using System.Globalization;
using TurnLab.Engine.Raylib;
using TurnLab.Engine.Rendering;
using TurnLab.Game.Scenes;

namespace TurnLab.Benchmarks;

/// <summary>
/// "overdraw [frames] [heatmap.png]": the raster work of the real game's picture after the bot has
/// played that many frames, layer by layer: how many times, on average over the window, each
/// layer's fragments land on a pixel (the clear adds one more everywhere), and what share of the
/// window it touches. With a file name it also writes the whole frame's counts as a heat map
/// (black none, then blue, green, yellow, red for 1, 2, 3, 4 and more). Run under a display.
/// </summary>
internal static class OverdrawBenchmark
{
    public static int Run(string[] args)
    {
        var frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1500;
        var heatmap = args.Length > 1 ? args[1] : null;
        using var session = WindowSession.Open(new WindowOptions { Uncapped = true }, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        using var game = RealGame.Start();
        for (var i = 0; i < frames; i++)
        {
            session.RunFrame(game.World);
        }

        var size = WindowSession.RenderSize;
        var pixels = (double)(size.X * size.Y);
        Console.WriteLine(FormattableString.Invariant($"Overdraw of the real game after {frames} frames, window {size.X}x{size.Y}: fragments per window pixel, share of the window touched"));
        var total = new int[(int)pixels];
        var sum = 1.0;
        foreach (var (name, scene, canvas) in Layers(game))
        {
            var counts = session.CountFragments(game.World, scene, canvas);
            var (fragments, touched) = Add(counts, total);
            sum += fragments / pixels;
            Console.WriteLine(FormattableString.Invariant($"  {name,-60} {fragments / pixels,6:F3}   {touched / pixels,6:P1}"));
        }

        Console.WriteLine(FormattableString.Invariant($"  {"clear",-60} {1,6:F3}   {1,6:P1}"));
        Console.WriteLine(FormattableString.Invariant($"  {"whole frame",-60} {sum,6:F3}"));
        if (heatmap is not null)
        {
            WriteHeatmap(heatmap, (int)size.X, (int)size.Y, total);
        }

        return 0;
    }

    /// <summary>The scene's renderers by their object's layer, then each canvas that is switched on.</summary>
    private static IEnumerable<(string Name, Func<Renderer, bool>? Scene, Engine.UI.Canvas? Canvas)> Layers(RealGame game)
    {
        var layers = game.World.Renderers.Select(r => r.SceneObject.Layer).Distinct().Order().ToList();
        foreach (var layer in layers)
        {
            var names = game.World.Renderers.Where(r => r.SceneObject.Layer == layer).Select(r => r.SceneObject.Name).Distinct().Take(4);
            yield return ($"scene: {LayerName(layer)} ({string.Join(", ", names)})", r => r.SceneObject.Layer == layer, null);
        }

        foreach (var canvas in game.World.Canvases.Where(c => c.IsSwitchedOnInScene))
        {
            yield return ($"ui: {canvas.SceneObject.Name}", null, canvas);
        }
    }

    private static string LayerName(int layer) => layer switch
    {
        GameLayers.Ground => "tiles",
        GameLayers.Player => "character",
        GameLayers.Scenery => "background (isles, clouds)",
        GameLayers.Pickup => "gems",
        GameLayers.DeathZone => "death zone",
        _ => $"layer {layer}",
    };

    private static (long Fragments, long Touched) Add(ScreenCapture counts, int[] total)
    {
        long fragments = 0;
        long touched = 0;
        for (var i = 0; i < total.Length; i++)
        {
            int count = counts.Rgba[i * 4];
            fragments += count;
            touched += count > 0 ? 1 : 0;
            total[i] += count;
        }

        return (fragments, touched);
    }

    private static void WriteHeatmap(string path, int width, int height, int[] total)
    {
        byte[][] palette = [[0, 0, 0], [40, 70, 200], [40, 170, 80], [230, 210, 40], [220, 50, 40]];
        var rgba = new byte[total.Length * 4];
        for (var i = 0; i < total.Length; i++)
        {
            var colour = palette[Math.Min(total[i], palette.Length - 1)];
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = (colour[0], colour[1], colour[2], 255);
        }

        File.WriteAllBytes(path, new ScreenCapture(width, height, rgba).EncodePng());
        Console.WriteLine($"Heat map written to {Path.GetFullPath(path)}");
    }
}
