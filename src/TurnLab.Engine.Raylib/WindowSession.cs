using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib.Audio;
using TurnLab.Engine.Raylib.Input;
using TurnLab.Engine.Raylib.Rendering;
using TurnLab.Engine.Raylib.UI;

namespace TurnLab.Engine.Raylib;

/// <summary>
/// The open window with what draws into it, reads its input and plays its sound. There is one
/// window per process; the session closes it (and the sound device) when disposed.
/// </summary>
internal sealed class WindowSession : IDisposable
{
    /// <summary>The open window came from <see cref="OpenHidden"/> and no session has shown it yet.</summary>
    private static bool openedHidden;

    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;
    private readonly Stopwatch clock;
    private readonly Task<RaylibAudioOutput> audioOpening;
    private double lastFrame;
    private bool started;
    private bool disposed;
    private bool keepWindowOpen;
    private bool closeSeen;
    private bool drewFirstFrame;

    private WindowSession(SceneRenderer scene, TextRenderer text, Task<RaylibAudioOutput> audio, Stopwatch clock, double framePeriod)
    {
        this.scene = scene;
        this.clock = clock;
        ui = new UiRenderer(text);
        Text = text;
        audioOpening = audio;
        FramePeriod = framePeriod;
    }

    /// <summary>Seconds between drawn frames; 0 draws as fast as the machine can.</summary>
    public double FramePeriod { get; set; }

    /// <summary>
    /// How long the coming frame lasts, instead of the time since the last one, and when it is
    /// drawn: a replay plays its recorded frames at their pace. None from it (or no function)
    /// keeps the clock's time and the usual pace.
    /// </summary>
    public Func<float?>? FrameSeconds { get; set; }

    /// <summary>How long the last frame took to draw and show: the one time the input is not polled.</summary>
    public double LastDrawSeconds { get; private set; }

    /// <summary>The last frame was drawn: false for a frame that ended with a scene load, whose new scene is shown from its first frame on.</summary>
    public bool DrewLastFrame { get; private set; }

    /// <summary>The session clock's reading at which the last frame sampled its input.</summary>
    public double LastFrameAt => lastFrame;

    /// <summary>Seconds on the session's clock, which input timings and frame times are read from.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    public RaylibInput Input { get; } = new();

    public SceneRenderer Scene => scene;

    public UiRenderer Ui => ui;

    /// <summary>The sound device, once it has opened (the first read waits for that).</summary>
    public RaylibAudioOutput Audio => audioOpening.GetAwaiter().GetResult();

    public TextRenderer Text { get; }

    /// <summary>Full screen, size and place of the window, for the game's settings.</summary>
    public WindowControl Window { get; } = new();

    /// <summary>The user asked the window to close (its close button, or the window manager's close).</summary>
    /// <remarks>
    /// Every poll of the devices reads the library's close flag and clears it again, and the input
    /// is polled many times between frames: a close seen by any poll is kept here, or it would be
    /// lost unless the last poll before the check happened to see it.
    /// </remarks>
    public bool CloseRequested => closeSeen || Rl.WindowShouldClose();

    /// <summary>Size of the drawing area in pixels.</summary>
    public static Vector2 RenderSize => new(Rl.GetRenderWidth(), Rl.GetRenderHeight());

    /// <summary>Why no window can open here, or none when a display is there to open it on.</summary>
    public static string? MissingDisplay() =>
        OperatingSystem.IsLinux()
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "No display to open the window on: DISPLAY is not set (xvfb-run provides a virtual one)"
            : null;

    /// <summary>Opens the window; none, with the reason in <paramref name="error"/>, when it cannot.</summary>
    public static WindowSession? Open(WindowOptions options, out string? error)
    {
        error = MissingDisplay();
        if (error is not null)
        {
            return null;
        }

        if (Rl.IsWindowReady() && openedHidden)
        {
            Reveal(options);
        }
        else if (Rl.IsWindowReady())
        {
            TakeOver(options);
        }
        else
        {
            InitWindow(options.Width, options.Height, options.Title, hidden: false);
            if (!Rl.IsWindowReady())
            {
                error = $"The window could not be opened on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\"";
                return null;
            }
        }

        // Escape belongs to the game (it is the phone's back key), so only the close button closes the window.
        Rl.SetExitKey(KeyboardKey.Null);

        // The library's own frame wait would stop input polls too; the session waits itself.
        Rl.SetTargetFPS(0);
        Rl.SetWindowMinSize(320, 240);
        SceneRenderer scene;
        try
        {
            scene = new SceneRenderer();
        }
        catch (InvalidOperationException e)
        {
            error = $"The window cannot draw: {e.Message}";
            if (!options.KeepWindowOpen)
            {
                Rl.CloseWindow();
            }

            return null;
        }

        // The sound device and the second display connection for press times need nothing of the
        // window and take milliseconds each (the sound library tries every back end when the
        // machine has no device): they open beside the rest of the set-up, and the world is built
        // before its sound is needed.
        var clock = Stopwatch.StartNew();
        var audio = Task.Run(RaylibAudioOutput.Open);
        var rawPresses = Task.Run(() => XRawPresses.Start(() => clock.Elapsed.TotalSeconds));
        var session = new WindowSession(scene, TextRenderer.WithMachineFonts(), audio, clock, FramePeriodOf(options))
        {
            keepWindowOpen = options.KeepWindowOpen,
        };
        if (options.Position is { } place)
        {
            WindowControl.PlaceAt(place.X, place.Y);
        }

        session.Window.SetFullscreen(options.Fullscreen);
        var at = Rl.GetWindowPosition();
        session.Input.RawPresses = rawPresses.GetAwaiter().GetResult();
        Log.Info(FormattableString.Invariant($"The window opened at {at.X},{at.Y}, {RenderSize.X}x{RenderSize.Y}{(session.Window.IsFullscreen ? ", full screen" : "")}"));
        return session;
    }

    /// <summary>
    /// Opens the window hidden at the default size, so that the graphics set-up (the longest part
    /// of a start) runs while the program opens its store on another thread; <see cref="Open"/>
    /// then gives it the run's size and place and shows it. Nothing happens without a display or
    /// with a window already open; a window that fails to open here is tried again by Open.
    /// </summary>
    public static void OpenHidden(string title)
    {
        if (MissingDisplay() is null && !Rl.IsWindowReady())
        {
            var defaults = new WindowOptions();
            InitWindow(defaults.Width, defaults.Height, title, hidden: true);
            openedHidden = Rl.IsWindowReady();
        }
    }

    /// <summary>Closes a window <see cref="OpenHidden"/> opened that no session took (the run ended before it had a window).</summary>
    public static void CloseUnused()
    {
        if (openedHidden && Rl.IsWindowReady())
        {
            Rl.CloseWindow();
        }

        openedHidden = false;
    }

    private static void InitWindow(int width, int height, string title, bool hidden)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        LibraryLog.Forward();
        // No vertical sync: waiting for the display inside the buffer swap would stop the input
        // polls between frames; the session paces its frames itself.
        var flags = ConfigFlags.ResizableWindow | (HasGpu() ? ConfigFlags.Msaa4xHint : 0) | (hidden ? ConfigFlags.HiddenWindow : 0);
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(width, height, title);
    }

    /// <summary>
    /// Shows the window <see cref="OpenHidden"/> opened, at the size asked for now and centred on
    /// its monitor as a new window of that size would be.
    /// </summary>
    private static void Reveal(WindowOptions options)
    {
        openedHidden = false;
        Rl.SetWindowTitle(options.Title);
        var size = new Vector2(options.Width, options.Height);
        if (RenderSize != size)
        {
            Rl.SetWindowSize(options.Width, options.Height);
            var place = CentredOnMonitor(options.Width, options.Height);
            Rl.SetWindowPosition((int)place.X, (int)place.Y);
            for (var i = 0; i < 100 && RenderSize != size; i++)
            {
                Rl.WaitTime(0.005);
                Rl.PollInputEvents();
            }

            // Software GL keeps drawing into a buffer of the old size until a buffer swap has
            // seen the new one: without this empty frame, unseen, the first frame shown would
            // fill only the old size's corner of the window.
            Rl.BeginDrawing();
            Rl.EndDrawing();
        }

        Rl.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>The pace of drawn frames: the asked rate, else the display's refresh rate (60 where it cannot tell); none when uncapped.</summary>
    private static double FramePeriodOf(WindowOptions options)
    {
        if (options.Uncapped)
        {
            return 0;
        }

        var rate = options.FramesPerSecond ?? Rl.GetMonitorRefreshRate(Rl.GetCurrentMonitor());
        return 1.0 / (rate is > 0 and <= 1000 ? rate : 60);
    }

    /// <summary>
    /// Whether drawing runs on a graphics card. Multisampled edges are only asked of one: software
    /// GL pays for every sample on the CPU (about 40% of the frame rate here) for edges that come
    /// out hardly smoother.
    /// </summary>
    private static bool HasGpu()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// One frame: the world learns the drawing size and runs with the time since the last frame,
    /// then is drawn. With <paramref name="capture"/> the drawn picture is returned too.
    /// </summary>
    /// <remarks>
    /// Until the frame is due the session polls the input devices about every millisecond, so
    /// presses are seen with their time whatever the drawing rate; the only gap between polls is
    /// the drawing of a frame.
    /// </remarks>
    public ScreenCapture? RunFrame(World world, bool capture = false)
    {
        var given = FrameSeconds?.Invoke();
        if (started)
        {
            PollUntil(lastFrame + (given ?? FramePeriod));
        }

        PollInput();
        var now = Now;
        var seconds = given ?? (started ? (float)(now - lastFrame) : 1f / 60f);
        lastFrame = now;
        started = true;

        world.ScreenSize = RenderSize;
        Input.BeginFrame(now);
        var scene = world.ActiveScene;
        world.RunFrame(seconds);

        // A scene loaded at the end of this frame has not had its first frame yet (the game lays
        // its path then): the window keeps the last picture for one more frame instead.
        DrewLastFrame = capture || ReferenceEquals(scene, world.ActiveScene);
        if (!DrewLastFrame)
        {
            LastDrawSeconds = 0;
            Input.Poll(Now);
            return null;
        }

        var drawStart = Now;
        if (!drewFirstFrame)
        {
            // The first picture needs several font sizes at once, which take milliseconds each to build.
            ui.PrepareText(world, RenderSize);
            drewFirstFrame = true;
        }

        Rl.BeginDrawing();
        Draw(world);
        var picture = capture ? ScreenCapture.Take() : null;
        Rl.EndDrawing();
        NoteClose();
        LastDrawSeconds = Now - drawStart;

        // The end of drawing polls the devices as well; what it saw is taken now, before the next poll replaces it.
        Input.Poll(Now);
        return picture;
    }

    private void PollInput()
    {
        Rl.PollInputEvents();
        NoteClose();
        Input.Poll(Now);
    }

    private void NoteClose() => closeSeen |= Rl.WindowShouldClose();

    private void PollUntil(double due)
    {
        while (Now < due)
        {
            PollInput();
            var left = due - Now;
            if (left > 0.0015)
            {
                Thread.Sleep(1);
            }
            else if (left > 0)
            {
                Thread.SpinWait(200);
            }
        }
    }

    /// <summary>
    /// A debug view of the raster work: the world as it stands drawn once more with every
    /// fragment adding one to its pixel's red value, of the scene's renderers that
    /// <paramref name="sceneOnly"/> lets through (none: no scene) and of the canvas
    /// <paramref name="canvasOnly"/> (none: no user interface). Every fragment rasterised counts,
    /// also those the depth test would throw away and the transparent corners of glyphs; the
    /// clear is not counted.
    /// </summary>
    /// <returns>The counts, one a pixel in the red channel (at most 255).</returns>
    internal ScreenCapture CountFragments(World world, Func<Engine.Rendering.Renderer, bool>? sceneOnly, Engine.UI.Canvas? canvasOnly)
    {
        var size = RenderSize;
        Rl.BeginDrawing();
        FrameClear.Clear(RlColor.Black);
        Rl.BeginBlendMode(BlendMode.Additive);
        scene.CountColor = new Color(1f / 255f, 1f / 255f, 1f / 255f, 1f);
        ui.CountColor = new RlColor(1, 1, 1, 255);
        TextRenderer.CountQuads = true;
        try
        {
            if (sceneOnly is not null)
            {
                scene.CountOnly = sceneOnly;
                scene.Draw(world, size);
                Rl.BeginBlendMode(BlendMode.Additive);
            }

            if (canvasOnly is not null)
            {
                ui.CountOnly = canvasOnly;
                ui.Draw(world, size);
            }

            Rlgl.DrawRenderBatchActive();
            return ScreenCapture.Take();
        }
        finally
        {
            scene.CountColor = null;
            scene.CountOnly = null;
            ui.CountColor = null;
            ui.CountOnly = null;
            TextRenderer.CountQuads = false;
            Rl.EndBlendMode();
            Rl.EndDrawing();
        }
    }

    /// <summary>Draws the world as it stands, between the caller's begin and end of drawing.</summary>
    public void Draw(World world)
    {
        var size = RenderSize;
        scene.Draw(world, size);
        ui.Draw(world, size);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Input.RawPresses?.Dispose();
        Input.RawPresses = null;
        scene.Dispose();
        ui.Dispose();
        Audio.Dispose();
        if (!keepWindowOpen)
        {
            Rl.CloseWindow();
        }
    }

    /// <summary>
    /// Gives a window kept from an earlier session the title and size asked for now, and the place
    /// a new window of that size opens at: centred on its monitor. Left where a smaller one was
    /// centred, a larger window reaches past the screen's edge, and a pointer sent to that part of
    /// it stops at the edge instead.
    /// </summary>
    private static void TakeOver(WindowOptions options)
    {
        Rl.SetWindowTitle(options.Title);
        new WindowControl().SetFullscreen(false);
        Rl.SetWindowSize(options.Width, options.Height);
        var place = CentredOnMonitor(options.Width, options.Height);
        Rl.SetWindowPosition((int)place.X, (int)place.Y);
        for (var i = 0; i < 100 && (RenderSize != new Vector2(options.Width, options.Height) || Rl.GetWindowPosition() != place); i++)
        {
            Rl.WaitTime(0.005);
            Rl.PollInputEvents();
        }
    }

    /// <summary>The top left corner of a window of this size centred on the window's monitor, never above or left of the monitor.</summary>
    private static Vector2 CentredOnMonitor(int width, int height)
    {
        var monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        return new Vector2(
            origin.X + Math.Max(0, (Rl.GetMonitorWidth(monitor) - width) / 2),
            origin.Y + Math.Max(0, (Rl.GetMonitorHeight(monitor) - height) / 2));
    }
}
