using TurnLab.Engine;
using TurnLab.Engine.Audio;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib;
using TurnLab.Game.Bots;
using TurnLab.Game.Experiments;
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
    /// <paramref name="firstFrameShown"/> runs once the first frame is on the screen. The kept
    /// window is read from the store and the world built on the caller's thread; the window
    /// itself runs through <paramref name="onWindowThread"/> when given.
    /// </summary>
    public static int RunWindow(LaunchOptions launch, DesktopSettings settings, IReadOnlyList<SceneDefinition> buildList, int startScene, RunServices services, Action firstFrameShown, CancellationToken stop, Func<Func<int>, int>? onWindowThread = null)
    {
        var kept = KeptWindow(settings);
        var options = new WindowOptions
        {
            Width = kept.Width,
            Height = kept.Height,
            Position = kept.Position,
            Fullscreen = kept.Fullscreen,
            Uncapped = launch.FramesPerSecond is null && (launch.Uncapped || settings.Uncapped),
            FramesPerSecond = launch.FramesPerSecond,
            Frames = launch.Frames,
            ScreenshotPath = launch.ScreenshotPath,
            Stop = stop,
            FirstFrameShown = firstFrameShown,
        };
        // The world needs nothing of the window: it is built and started here, beside the
        // window's graphics set-up on its own thread, and handed to the window once that is done.
        var world = World.Create(buildList, services);
        var taken = false;
        try
        {
            world.Start(startScene);
            return (onWindowThread ?? (window => window()))(() => WindowHost.Run(options, () =>
            {
                taken = true;
                return world;
            }));
        }
        finally
        {
            // A window that never opened never took the world, whose disposal closes the run.
            if (!taken)
            {
                world.Dispose();
            }
        }
    }

    public static RunStatistics StartStatistics() => new();

    /// <summary>
    /// The window as the player left it (size, place, full screen, from the stored game settings,
    /// whose volume is applied here too); a size the settings name wins over the kept one, and a
    /// kept size no monitor could show is not used.
    /// </summary>
    private static (int Width, int Height, (int X, int Y)? Position, bool Fullscreen) KeptWindow(DesktopSettings settings)
    {
        var stored = new GameSettings().Load();
        stored.ApplyChanges();
        Log.Info(FormattableString.Invariant($"Master volume {AudioListener.Volume * 100:F0}% (sound {(stored.SoundsAreEnabled ? "on" : "off")}, volume {stored.MasterVolume * 100:F0}%)"));
        return !settings.WindowSizeGiven && stored.Window is { Width: >= 320 and <= 7680, Height: >= 240 and <= 4320 } window
            ? (window.Width, window.Height, (window.X, window.Y), stored.Fullscreen)
            : (settings.WindowWidth, settings.WindowHeight, null, stored.Fullscreen);
    }
}
