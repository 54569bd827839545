namespace TurnLab.Engine.Raylib.Tests;

/// <summary>A world of one scene shown in an open window, stepped frame by frame by a test.</summary>
internal sealed class WindowRun : IDisposable
{
    private readonly WindowSession session;

    public WindowRun(Action<Scene> build, bool uncapped = true, int? framesPerSecond = null)
        : this(build, new WindowOptions { KeepWindowOpen = true, Uncapped = uncapped, FramesPerSecond = framesPerSecond })
    {
    }

    public WindowRun(Action<Scene> build, WindowOptions options)
    {
        World = World.Create([new SceneDefinition("test", build)], new RunServices());
        World.Start();
        var opened = WindowSession.Open(options with { Title = Title, KeepWindowOpen = true }, out var error);
        if (opened is null)
        {
            World.Dispose();
            throw new InvalidOperationException(error);
        }

        session = opened;
        World.InputSource = session.Input;

        // The keyboard goes to the window with the focus: it is given to this one, so the input
        // sent reaches it.
        Rl.SetWindowFocused();
    }

    /// <summary>The title of the tests' window, which no window of the program itself has.</summary>
    public const string Title = "TurnLab window tests";

    public bool CloseRequested => session.CloseRequested;

    public World World { get; }

    public WindowSession Session => session;

    public Rendering.SceneRenderer Scene => session.Scene;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            session.RunFrame(World);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test if it does not within ten seconds.</summary>
    public void FramesUntil(Func<bool> done, Func<string>? state = null)
    {
        var limit = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && limit.Elapsed < TimeSpan.FromSeconds(10))
        {
            session.RunFrame(World);
        }

        Assert.True(done(), $"not reached within ten seconds {state?.Invoke()}");
    }

    /// <summary>Runs one frame and returns what it drew.</summary>
    public Picture Frame() => Picture.Of(session.RunFrame(World, capture: true)!);

    public void Dispose()
    {
        session.Dispose();
        World.Dispose();
    }
}
