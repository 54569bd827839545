using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Raylib;
using TurnLab.Game.Core;
using TurnLab.Game.Scenes;

namespace TurnLab.Benchmarks;

/// <summary>
/// The real game scene as a player sees it, played by the bot without mistakes from a fixed seed,
/// every frame a fixed step of game time (and web requests waited for), so that the same frame
/// shows the same picture however fast the machine draws.
/// </summary>
internal sealed class RealGame : IDisposable
{
    public const int Seed = 20261224;
    public const float FrameSeconds = 1f / 60f;

    private RealGame(World world)
    {
        World = world;
    }

    public World World { get; }

    public int Tiles => GameInstance.Instance?.PlexonTileManager?.CurrentTiles.Count ?? 0;

    public static RealGame Start()
    {
        var world = World.Create(GameScenes.BuildList(new GameOptions { Autoplay = true, AutoplaySloppiness = 0f, Seed = Seed }), new RunServices(seed: Seed));
        world.Start(GameScenes.Game);
        return new RealGame(world);
    }

    /// <summary>One step of the game's logic in a window of <paramref name="screen"/> pixels.</summary>
    public void Step(System.Numerics.Vector2 screen)
    {
        World.Services.Web.WaitForInFlight(TimeSpan.FromSeconds(10));

        World.ScreenSize = screen;
        World.RunFrame(FrameSeconds);
    }

    public void Dispose() => World.Dispose();

    /// <summary>
    /// A headless run of the game's build list started in the game scene itself, found by its
    /// name: scenes in front of it (consent, title, loading) come and go as the game grows.
    /// </summary>
    public static HeadlessHost Headless(GameOptions options, RunServices services)
    {
        var scenes = GameScenes.BuildList(options);
        var game = scenes.Select(s => s.Name).ToList().IndexOf(GameScenes.Game);
        return new HeadlessHost(scenes, game, services: services);
    }

    /// <summary>"window-shot PNG FRAMES": draws the real game for that many frames and writes the last one.</summary>
    public static int Shot(string[] args)
    {
        var path = args[0];
        var frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 600;
        using var session = WindowSession.Open(new WindowOptions { Uncapped = true }, out var error);
        if (session is null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        using var game = Start();
        ScreenCapture? picture = null;
        for (var i = 1; i <= frames; i++)
        {
            game.Step(WindowSession.RenderSize);
            Raylib_cs.Raylib.BeginDrawing();
            session.Draw(game.World);
            picture = i == frames ? ScreenCapture.Take() : null;
            Raylib_cs.Raylib.EndDrawing();
        }

        File.WriteAllBytes(path, picture!.EncodePng());
        Console.WriteLine($"frame {frames}: {game.Tiles} tiles, {game.World.Renderers.Count} renderers; written to {path}");
        return 0;
    }
}
