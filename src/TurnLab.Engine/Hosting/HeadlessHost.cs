namespace TurnLab.Engine.Hosting;

/// <summary>
/// Runs a world without a window, as fast as the machine allows: every frame is a fixed step of
/// game time, input comes from a script, and while a web request is in flight the host waits for
/// it (a request of this world's run) before the next frame, so network time costs no game time and a run's outcome does not
/// depend on the machine's speed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// Starts scene <paramref name="startScene"/> of <paramref name="buildScenes"/> in a world on
    /// <paramref name="services"/> (fresh services with an in-memory store when absent); the
    /// host's world disposes them.
    /// </summary>
    public HeadlessHost(IReadOnlyList<SceneDefinition> buildScenes, int startScene = 0, float frameSeconds = 1f / 60f, RunServices? services = null)
    {
        World = World.Create(buildScenes, services ?? new RunServices());

        Input = new ScriptedInput(World);
        World.InputSource = Input;
        FrameSeconds = frameSeconds;
        try
        {
            World.Start(startScene);
            ThrowOnErrors();
        }
        catch
        {
            World.Dispose();
            throw;
        }
    }

    public World World { get; }

    public ScriptedInput Input { get; }

    /// <summary>Game time each frame lasts (before the time scale).</summary>
    public float FrameSeconds { get; set; }

    /// <summary>Stop with an exception when a component or routine failed (tests); off, failures are only logged.</summary>
    public bool FailOnComponentErrors { get; set; } = true;

    /// <summary>The longest the host waits for in-flight web requests before a frame.</summary>
    public TimeSpan WebRequestWaitLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Frames run by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>A host with a build list of one scene made by <paramref name="build"/>.</summary>
    public static HeadlessHost WithScene(Action<Scene> build, float frameSeconds = 1f / 60f, RunServices? services = null) =>
        new([new SceneDefinition("test", build)], 0, frameSeconds, services);

    public void RunFrame()
    {
        // Only this world's requests: another run's transfers are no concern of this one.
        World.Services.Web.WaitForInFlight(WebRequestWaitLimit);

        World.RunFrame(FrameSeconds);
        FramesRun++;
        ThrowOnErrors();
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false if it never did within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    public void Dispose() => World.Dispose();

    private void ThrowOnErrors()
    {
        if (FailOnComponentErrors && World.Errors.Count > 0)
        {
            throw new AggregateException("A component failed during the frame.", World.Errors);
        }
    }
}
