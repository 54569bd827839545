using System.Diagnostics;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window: each frame the world gets the drawing size, the window's
/// input and the real frame time, then its scene and user interface are drawn. Sound goes to the
/// machine's sound device (silent without one). The window closes with its close button; Escape
/// is passed to the game like any other key.
/// </summary>
public static class WindowHost
{
    /// <summary>Why no window can open here (no display to open it on); none when one can be tried.</summary>
    public static string? MissingDisplay() => WindowSession.MissingDisplay();

    /// <summary>
    /// Opens the process's window hidden, at once, so that its graphics set-up runs beside the
    /// program's other start-up work; the next <see cref="Run(WindowOptions, Func{World})"/> shows
    /// it at its own size and place. Call it on the thread that will run the window.
    /// </summary>
    public static void OpenHidden(string title = "TurnLab") => WindowSession.OpenHidden(title);

    /// <summary>Closes the window <see cref="OpenHidden"/> opened when no run has taken it.</summary>
    public static void CloseUnused() => WindowSession.CloseUnused();

    /// <summary>
    /// Opens the window and runs <paramref name="world"/> (already started) until the window is
    /// closed or <see cref="WindowOptions.Frames"/> have run, writing the screenshot if asked.
    /// </summary>
    /// <returns>0 when the run ended as asked; 1 when no window could open or the screenshot could not be written (the log says why).</returns>
    /// <exception cref="ArgumentOutOfRangeException">A size or frame count is not positive.</exception>
    public static int Run(World world, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Run(options, () => world, ownsWorld: false);
    }

    /// <summary>
    /// Opens the window first, then lets <paramref name="startWorld"/> build and start the world
    /// (and whatever it waits for) while the window's graphics set-up is already done, runs it as
    /// <see cref="Run(World, WindowOptions)"/> does and disposes it at the end.
    /// </summary>
    /// <returns>As <see cref="Run(World, WindowOptions)"/>.</returns>
    /// <exception cref="ArgumentOutOfRangeException">A size or frame count is not positive.</exception>
    public static int Run(WindowOptions options, Func<World> startWorld)
    {
        ArgumentNullException.ThrowIfNull(startWorld);
        return Run(options, startWorld, ownsWorld: true);
    }

    private static int Run(WindowOptions options, Func<World> startWorld, bool ownsWorld)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Width, nameof(options.Width));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Height, nameof(options.Height));
        if (options.Frames is { } asked)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(asked, nameof(options.Frames));
        }

        using var session = WindowSession.Open(options, out var error);
        if (session is null)
        {
            Log.Error(error!);
            return 1;
        }

        session.FrameSeconds = options.FrameSeconds;
        session.Input.PollGaps = options.PollGaps;
        var world = startWorld();
        var frames = options.Frames ?? (options.ScreenshotPath is null ? long.MaxValue : 1);
        var previousInput = world.InputSource;
        var previousAudio = world.Services.Audio;
        var previousWindow = world.Services.Window;
        world.InputSource = session.Input;
        world.Services.Audio = session.Audio;
        world.Services.Window = session.Window;
        try
        {
            ScreenCapture? picture = null;
            for (var frame = 1L; frame <= frames && !session.CloseRequested && !options.Stop.IsCancellationRequested && !world.QuitRequested; frame++)
            {
                picture = session.RunFrame(world, capture: frame == frames && options.ScreenshotPath is not null);
                if (frame == 1)
                {
                    Log.Info($"First frame shown {(DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:F0} ms after the program started");
                    options.FirstFrameShown?.Invoke();
                }
            }

            return options.ScreenshotPath is { } path && !WriteScreenshot(picture, path) ? 1 : 0;
        }
        finally
        {
            world.InputSource = previousInput;
            world.Services.Audio = previousAudio;

            // The game keeps the window's size and place as it shuts down, so the window stays its
            // own until the world is gone.
            if (ownsWorld)
            {
                world.Dispose();
            }

            world.Services.Window = previousWindow;
        }
    }

    private static bool WriteScreenshot(ScreenCapture? picture, string path)
    {
        if (picture is null)
        {
            Log.Error($"The window was closed before the screenshot for {path} was taken");
            return false;
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, picture.EncodePng());
            Log.Info($"Screenshot of {picture.Width}x{picture.Height} pixels written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
