using System.Numerics;
using TurnLab.Engine.Input;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Physics;
using TurnLab.Engine.Routines;
using TurnLab.Engine.UI;

namespace TurnLab.Engine;

/// <summary>
/// One running game: its scenes, its objects and the frame loop. Hosts (the window, the
/// headless host) create one, start a scene and call <see cref="RunFrame"/>. The components'
/// lifecycle is <see cref="ComponentLifecycle"/>'s job and scene loading <see cref="SceneLoader"/>'s;
/// this class runs the frame. Each frame:
/// 1. posted main-thread messages and finished web requests are delivered, input is sampled;
/// 2. behaviours not yet started get their first-frame call, before any physics notice can reach
///    them or others (the game's first restart must come before the start tile's first entry);
/// 3. the physics steps that are due run;
/// 4. every behaviour gets its frame call, routines resume, then the after-frame calls run;
/// 5. what was marked is destroyed and a requested scene load finishes (the host then draws).
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<Exception> errors = [];

    /// <summary>A world of <paramref name="buildScenes"/> that runs on <paramref name="services"/>, which it disposes when it is disposed.</summary>
    /// <exception cref="InvalidOperationException">Another world is still running, or the services are not the active run's.</exception>
    public World(IReadOnlyList<SceneDefinition> buildScenes, RunServices services)
    {
        ArgumentNullException.ThrowIfNull(buildScenes);
        ArgumentNullException.ThrowIfNull(services);
        if (Current is not null)
        {
            throw new InvalidOperationException("Another world is still running; dispose it first.");
        }

        if (RunServices.Current != services)
        {
            throw new InvalidOperationException("The world's services must be the active run's (they were disposed, or another run is active).");
        }

        Services = services;
        Lifecycle = new ComponentLifecycle(this);
        Loader = new SceneLoader(this, buildScenes, scene => SceneLoaded?.Invoke(scene));
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld();
        Ui = new UiSystem(this);
        Current = this;
    }

    /// <summary>The world game code runs in.</summary>
    public static World? Current { get; private set; }

    /// <summary>The run's services: store, web, audio, input, log, random and the game's platform services.</summary>
    public RunServices Services { get; }

    public IReadOnlyList<SceneDefinition> BuildScenes => Loader.BuildScenes;

    public Scene ActiveScene => Loader.ActiveScene;

    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene PersistentScene => Loader.PersistentScene;

    /// <summary>Where new root objects go: the scene being built during a load, otherwise the active scene.</summary>
    public Scene ConstructionScene => Loader.ConstructionScene;

    public MainThreadQueue MainThread { get; } = new();

    /// <summary>Where input comes from (the run's <see cref="RunServices.Input"/>); no source means no input.</summary>
    public IInputSource? InputSource
    {
        get => Services.Input;
        set => Services.Input = value;
    }

    /// <summary>Size of the window's drawing area in pixels (the headless host keeps a fixed size).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Exceptions thrown by components and routines, which were logged and survived.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    /// <summary>The game asked to end (a quit button); the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised after a scene load has finished and the new scene's objects were created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>How often an object of this world had its own flag switched off or its tag changed (<see cref="SceneObject.SwitchOffCount"/>).</summary>
    internal long SwitchOffCount { get; set; }

    internal ComponentLifecycle Lifecycle { get; }

    internal SceneLoader Loader { get; }

    internal TimeState Time { get; } = new();

    internal InputFrame InputFrame { get; private set; }

    internal bool PointerTakenByUi { get; private set; }

    internal RoutineScheduler Routines { get; }

    internal PhysicsWorld Physics { get; }

    internal UiSystem Ui { get; }

    internal ComponentRegistry<Rendering.Renderer> ActiveRenderers { get; } = new();

    internal ComponentRegistry<Rendering.Camera> ActiveCameras { get; } = new();

    internal ComponentRegistry<Rendering.DirectionalLight> ActiveLights { get; } = new();

    internal ComponentRegistry<ParticleSystem> ActiveParticleSystems { get; } = new();

    // What a drawing backend reads, and all it reads: the world's state to draw, never to change.

    /// <summary>The switched-on renderers, in no particular order.</summary>
    public IReadOnlyList<Rendering.Renderer> Renderers => ActiveRenderers.Items;

    /// <summary>The switched-on particle systems, in no particular order.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => ActiveParticleSystems.Items;

    /// <summary>The switched-on canvases in the order they are drawn (later ones on top).</summary>
    public IReadOnlyList<Canvas> Canvases => Ui.CanvasesInDrawOrder;

    /// <summary>The first switched-on camera tagged "MainCamera", or none.</summary>
    public Rendering.Camera? MainCamera
    {
        get
        {
            var cameras = ActiveCameras.Items;
            for (var i = 0; i < cameras.Count; i++)
            {
                if (cameras[i].CompareTag(Rendering.Camera.MainCameraTag))
                {
                    return cameras[i];
                }
            }

            return null;
        }
    }

    /// <summary>The first switched-on directional light, or none.</summary>
    public Rendering.DirectionalLight? Light => ActiveLights.Count > 0 ? ActiveLights[0] : null;

    /// <summary>A world of <paramref name="buildScenes"/> on <paramref name="services"/>; when it cannot be built, the services are disposed too.</summary>
    public static World Create(IReadOnlyList<SceneDefinition> buildScenes, RunServices services)
    {
        try
        {
            return new World(buildScenes, services);
        }
        catch
        {
            services?.Dispose();
            throw;
        }
    }

    /// <summary>The world, or an error that says none is running.</summary>
    /// <exception cref="InvalidOperationException">No world is running.</exception>
    public static World Require() => Current ?? throw new InvalidOperationException("No world is running: start a host first.");

    /// <summary>Asks the host to stop after this frame, through its usual ending (the store is flushed).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Loads the scene of the build list at <paramref name="buildIndex"/> now, before the first frame.</summary>
    public void Start(int buildIndex = 0) => Loader.LoadNow(buildIndex);

    /// <summary>Loads the named scene of the build list now, before the first frame.</summary>
    public void Start(string sceneName) => Start(Loader.IndexOfScene(sceneName));

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaSeconds"/> seconds.</summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        Current = this;
        Time.Advance(unscaledDeltaSeconds);

        MainThread.Deliver(this);
        Services.Web.CompleteFinished();
        InputFrame = Services.Input?.Sample() ?? default;
        PointerTakenByUi = Ui.ProcessPointer(InputFrame);

        // Behaviours switched on during this frame's calls wait for the next frame.
        var count = Lifecycle.FrameListCount;
        Lifecycle.CallFirstFrames(count);
        RunPhysicsSteps();
        Lifecycle.CallStarted(ComponentLifecycle.Phase.Frame, count);
        Routines.Resume();
        Lifecycle.CallStarted(ComponentLifecycle.Phase.AfterFrame, Lifecycle.FrameListCount);

        Lifecycle.EndFrame();
        if (Loader.LoadRequested)
        {
            Loader.FinishLoad();
        }
    }

    /// <summary>Destroys every object of every scene, disposes the run's services and lets another world start.</summary>
    public void Dispose()
    {
        if (Current != this)
        {
            return;
        }

        try
        {
            DestroyEverything();
        }
        finally
        {
            Current = null;
            Services.Dispose();
        }
    }

    /// <summary>Logs a component failure and keeps it for hosts that want to stop on errors.</summary>
    internal void ReportComponentError(Component? component, string phase, Exception ex)
    {
        errors.Add(ex);
        var where = component is null ? "" : $" of {component.GetType().Name} on {component.SceneObject.Name}";
        Log.Error($"The {phase} call{where} failed: {ex}");
    }

    /// <summary>The first object, depth first through the active scene and then the kept objects, that is active and matches.</summary>
    internal SceneObject? FindFirst(Func<SceneObject, bool> match) =>
        FindIn(ActiveScene, match) ?? FindIn(PersistentScene, match);

    private static SceneObject? FindIn(Scene scene, Func<SceneObject, bool> match)
    {
        foreach (var root in scene.RootObjects)
        {
            var found = FindBelow(root, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindBelow(SceneObject obj, Func<SceneObject, bool> match)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (match(obj))
        {
            return obj;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            var found = FindBelow(obj.Transform.GetChild(i).SceneObject, match);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void RunPhysicsSteps()
    {
        Physics.Accumulate(Time.DeltaTime);
        while (Physics.TakeStep())
        {
            Time.InPhysicsStep = true;
            Lifecycle.CallStarted(ComponentLifecycle.Phase.PhysicsStep, Lifecycle.FrameListCount);

            Physics.Simulate(GameTime.FixedDeltaTime);
            Time.InPhysicsStep = false;
        }
    }

    private void DestroyEverything()
    {
        foreach (var root in ActiveScene.RootObjects.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        foreach (var root in PersistentScene.RootObjects.ToArray())
        {
            Lifecycle.DestroyNow(root);
        }

        Lifecycle.DestroyMarked();
    }
}
