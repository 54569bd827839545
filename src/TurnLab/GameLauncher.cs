using TurnLab.Engine;
using TurnLab.Engine.Raylib;
using TurnLab.Game.Bots;
using TurnLab.Game.Scenes;

namespace TurnLab;

/// <summary>Where the program meets the game and the window. The command line wins over the settings.</summary>
internal static class GameLauncher
{
    public static IReadOnlyList<SceneDefinition> BuildList(LaunchOptions launch, DesktopSettings settings) =>
        GameScenes.BuildList(new GameOptions
        {
            Autoplay = launch.Autoplay,
            AutoplaySloppiness = launch.Sloppiness ?? settings.AutoplaySloppiness,
            Seed = launch.Seed,
            AdsEnabled = settings.AdsEnabled,
        });

    /// <summary>
    /// Plays in the desktop window until it is closed, or for the asked frames (and screenshot).
    /// <paramref name="beforeWorld"/> runs once the window is open, before the world is built.
    /// </summary>
    public static int RunWindow(LaunchOptions launch, DesktopSettings settings, IReadOnlyList<SceneDefinition> buildList, int startScene, RunServices services, Action beforeWorld, CancellationToken stop)
    {
        var options = new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Uncapped = launch.Uncapped || settings.Uncapped,
            Frames = launch.Frames,
            ScreenshotPath = launch.ScreenshotPath,
            Stop = stop,
        };
        return WindowHost.Run(options, () =>
        {
            beforeWorld();
            var world = World.Create(buildList, services);
            world.Start(startScene);
            return world;
        });
    }

    public static RunStatistics StartStatistics() => new();
}
