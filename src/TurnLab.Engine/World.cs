using System.Numerics;
using TurnLab.Engine.Input;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Physics;
using TurnLab.Engine.Routines;
using TurnLab.Engine.UI;

namespace TurnLab.Engine;

/// <summary>
/// One running game: its scenes, its objects and the frame loop. Hosts (the window, the
/// headless host) create one, start a scene and call <see cref="RunFrame"/>. Each frame:
/// 1. posted main-thread messages and finished web requests are delivered, input is sampled;
/// 2. behaviours not yet started get their first-frame call, before any physics notice can reach
///    them or others (the game's first restart must come before the start tile's first entry);
/// 3. the physics steps that are due run;
/// 4. every behaviour gets its frame call, routines resume, then the after-frame calls run;
/// 5. what was marked is destroyed and a requested scene load finishes (the host then draws).
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<Behaviour?> frameList = [];
    private readonly List<EngineObject> destroyQueue = [];
    private readonly List<(SceneObject Copy, Template Template)> recycleQueue = [];
    private readonly List<Exception> errors = [];
    private Scene? loadingScene;
    private int? pendingLoad;
    private int frameListHoles;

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
        BuildScenes = buildScenes;
        ActiveScene = new Scene(this, "empty", -1, isLive: true);
        PersistentScene = new Scene(this, "kept across loads", -1, isLive: true);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld();
        Ui = new UiSystem(this);
        Current = this;
    }

    /// <summary>The world game code runs in.</summary>
    public static World? Current { get; private set; }

    /// <summary>The run's services: store, web, audio, input, log, random and the game's platform services.</summary>
    public RunServices Services { get; }

    public IReadOnlyList<SceneDefinition> BuildScenes { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where new root objects go: the scene being built during a load, otherwise the active scene.</summary>
    public Scene ConstructionScene => loadingScene ?? ActiveScene;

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
    /// <summary>Asks the host to stop after this frame, through its usual ending (the store is flushed).</summary>
    public void RequestQuit() => QuitRequested = true;

    public static World Require() => Current ?? throw new InvalidOperationException("No world is running: start a host first.");

    /// <summary>Loads the scene of the build list at <paramref name="buildIndex"/> now, before the first frame.</summary>
    public void Start(int buildIndex = 0)
    {
        pendingLoad = buildIndex;
        FinishSceneLoad();
    }

    /// <summary>Loads the named scene of the build list now, before the first frame.</summary>
    public void Start(string sceneName) => Start(IndexOfScene(sceneName));

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaSeconds"/> seconds.</summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        Current = this;
        Time.Advance(unscaledDeltaSeconds);

        MainThread.Deliver(this);
        Services.Web.CompleteFinished();
        InputFrame = Services.Input?.Sample() ?? default;
        PointerTakenByUi = Ui.ProcessPointer(InputFrame);

        var count = frameList.Count;
        for (var i = 0; i < count; i++)
        {
            if (frameList[i] is { Started: false } b)
            {
                b.Started = true;
                Call(b, Phase.FirstFrame);
            }
        }

        RunPhysicsSteps();
        CallStarted(Phase.Frame, count);
        Routines.Resume();
        CallStarted(Phase.AfterFrame, frameList.Count);

        RecycleMarked();
        DestroyMarked();
        CompactFrameList();
        if (pendingLoad is not null)
        {
            FinishSceneLoad();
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

    private void DestroyEverything()
    {
        foreach (var root in ActiveScene.RootObjects.ToArray())
        {
            DestroyNow(root);
        }

        foreach (var root in PersistentScene.RootObjects.ToArray())
        {
            DestroyNow(root);
        }

        DestroyMarked();
    }

    /// <summary>Logs a component failure and keeps it for hosts that want to stop on errors.</summary>
    internal void ReportComponentError(Component? component, string phase, Exception ex)
    {
        errors.Add(ex);
        var where = component is null ? "" : $" of {component.GetType().Name} on {component.SceneObject.Name}";
        Log.Error($"The {phase} call{where} failed: {ex}");
    }

    internal void RequestLoad(string name) => RequestLoad(IndexOfScene(name));

    internal void RequestLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildScenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {BuildScenes.Count} scenes.");
        }

        pendingLoad = buildIndex;
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"Only root objects can be kept across scene loads; {obj.Name} has a parent.");
            return;
        }

        if (obj.Scene == PersistentScene)
        {
            return;
        }

        obj.Scene.RemoveRoot(obj);
        MoveToScene(obj, PersistentScene);
        PersistentScene.AddRoot(obj);

        // Kept while its scene was still being built: that scene's going live no longer reaches it.
        RefreshActivation(obj);
    }

    internal void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MoveToScene(obj.Transform.GetChild(i).SceneObject, scene);
        }
    }

    internal void MarkForDestruction(EngineObject obj) => destroyQueue.Add(obj);

    internal void MarkForRecycling(SceneObject copy, Template template) => recycleQueue.Add((copy, template));

    /// <summary>The first object, depth first through the active scene and then the kept objects, that is active and matches.</summary>
    internal SceneObject? FindFirst(Func<SceneObject, bool> match) =>
        FindIn(ActiveScene, match) ?? FindIn(PersistentScene, match);

    /// <summary>Re-evaluates whether <paramref name="obj"/> and its subtree are active, and runs the lifecycle calls that follow.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        var active = obj.ComputeActiveInHierarchy();
        if (active == obj.ActiveInHierarchy)
        {
            return;
        }

        SetActiveFlags(obj, active);
        if (active)
        {
            RunActivation(obj);
        }
        else
        {
            RunDeactivation(obj);
        }
    }

    /// <summary>A behaviour's own switch changed on an active object.</summary>
    internal void RefreshComponent(Behaviour behaviour)
    {
        if (behaviour.Enabled && behaviour.SceneObject.ActiveInHierarchy)
        {
            ActivateComponent(behaviour);
        }
        else
        {
            DeactivateComponent(behaviour);
        }
    }

    internal void OnComponentAdded(SceneObject obj, Component component)
    {
        if (obj.ActiveInHierarchy)
        {
            ActivateComponent(component);
        }
    }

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

    private static void SetActiveFlags(SceneObject obj, bool parentChainActive)
    {
        obj.ActiveInHierarchy = parentChainActive && obj.ActiveSelf && !obj.IsDestroyed;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            SetActiveFlags(obj.Transform.GetChild(i).SceneObject, obj.ActiveInHierarchy);
        }
    }

    private int IndexOfScene(string name)
    {
        for (var i = 0; i < BuildScenes.Count; i++)
        {
            if (BuildScenes[i].Name == name)
            {
                return i;
            }
        }

        throw new ArgumentException($"No scene named \"{name}\" is in the build list.", nameof(name));
    }

    private void RunPhysicsSteps()
    {
        Physics.Accumulate(Time.DeltaTime);
        while (Physics.TakeStep())
        {
            Time.InPhysicsStep = true;
            CallStarted(Phase.PhysicsStep, frameList.Count);

            Physics.Simulate(GameTime.FixedDeltaTime);
            Time.InPhysicsStep = false;
        }
    }

    private void RunActivation(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            ActivateComponent(components[i]);
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            RunActivation(obj.Transform.GetChild(i).SceneObject);
        }
    }

    private void RunDeactivation(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            DeactivateComponent(component);
            if (component is Behaviour b)
            {
                b.StopAllRoutines();
            }
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            RunDeactivation(obj.Transform.GetChild(i).SceneObject);
        }
    }

    private void ActivateComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (!component.Created)
        {
            component.Created = true;
            Call(component, Phase.Creation);
            if (!component.SceneObject.ActiveInHierarchy || component.IsDestroyed)
            {
                return;
            }
        }

        if (component.Activated || !component.IsEnabledForActivation)
        {
            return;
        }

        component.Activated = true;
        if (component is Behaviour { TakesFrameCalls: true } b)
        {
            b.FrameSlot = frameList.Count;
            frameList.Add(b);
        }

        Call(component, Phase.Activation);
    }

    private void DeactivateComponent(Component component)
    {
        if (!component.Activated)
        {
            return;
        }

        component.Activated = false;
        if (component is Behaviour { FrameSlot: >= 0 } b)
        {
            frameList[b.FrameSlot] = null;
            b.FrameSlot = -1;
            frameListHoles++;
        }

        Call(component, Phase.Deactivation);
    }

    private void CompactFrameList()
    {
        if (frameListHoles == 0)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < frameList.Count; read++)
        {
            var b = frameList[read];
            if (b is not null)
            {
                b.FrameSlot = write;
                frameList[write++] = b;
            }
        }

        frameList.RemoveRange(write, frameList.Count - write);
        frameListHoles = 0;
    }

    private void RecycleMarked()
    {
        // Index loop: switching a copy off may hand back more.
        for (var i = 0; i < recycleQueue.Count; i++)
        {
            recycleQueue[i].Template.TakeBack(recycleQueue[i].Copy);
        }

        recycleQueue.Clear();
    }

    private void DestroyMarked()
    {
        // Index loop: destruction calls may mark more objects, which go in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            DestroyNow(destroyQueue[i]);
        }

        destroyQueue.Clear();
    }

    private void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject sceneObject:
                if (sceneObject.ActiveInHierarchy)
                {
                    SetActiveFlags(sceneObject, false);
                    RunDeactivation(sceneObject);
                }

                DestroyTree(sceneObject);
                if (sceneObject.Transform.Parent is null)
                {
                    sceneObject.Scene.RemoveRoot(sceneObject);
                }
                else
                {
                    sceneObject.Transform.DetachForDestroy();
                }

                break;
            case Transform:
                DestroyNow(((Component)obj).SceneObject);
                break;
            case Component component:
                DeactivateComponent(component);
                if (component is Behaviour b)
                {
                    b.StopAllRoutines();
                }

                if (component.Created)
                {
                    Call(component, Phase.Destruction);
                }

                component.IsDestroyed = true;
                component.SceneObject.RemoveComponent(component);
                break;
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyTree(obj.Transform.GetChild(i).SceneObject);
        }

        foreach (var component in obj.Components)
        {
            if (component.Created)
            {
                Call(component, Phase.Destruction);
            }

            component.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        obj.ActiveInHierarchy = false;
    }

    private void FinishSceneLoad()
    {
        var index = pendingLoad!.Value;
        pendingLoad = null;
        foreach (var root in ActiveScene.RootObjects.ToArray())
        {
            DestroyNow(root);
        }

        DestroyMarked();
        CompactFrameList();

        var definition = BuildScenes[index];
        var scene = new Scene(this, definition.Name, index);
        loadingScene = scene;
        try
        {
            definition.Build(scene);
        }
        finally
        {
            loadingScene = null;
        }

        ActiveScene = scene;
        scene.IsLive = true;

        // Flags first, so that searches made during creation see every object of the new scene.
        var roots = scene.RootObjects.ToArray();
        foreach (var root in roots)
        {
            SetActiveFlags(root, true);
        }

        foreach (var root in roots)
        {
            RunActivation(root);
        }

        SceneLoaded?.Invoke(scene);

        // What the load's creation marked (a duplicate destroying itself) goes now, at the end of
        // this frame, before it could take a first-frame call in the next.
        DestroyMarked();
        CompactFrameList();
    }

    private void CallStarted(Phase phase, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (frameList[i] is { Started: true } b)
            {
                Call(b, phase);
            }
        }
    }

    // One switch instead of delegates, so that the frame loop allocates nothing.
    private void Call(Component component, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.Creation: component.EngineCreate(); break;
                case Phase.Activation: component.EngineActivate(); break;
                case Phase.Deactivation: component.EngineDeactivate(); break;
                case Phase.Destruction: component.EngineDestroy(); break;
                case Phase.FirstFrame: ((Behaviour)component).OnFirstFrame(); break;
                case Phase.Frame: ((Behaviour)component).OnFrame(); break;
                case Phase.PhysicsStep: ((Behaviour)component).OnPhysicsStep(); break;
                case Phase.AfterFrame: ((Behaviour)component).OnAfterFrame(); break;
            }
        }
        catch (Exception ex)
        {
            ReportComponentError(component, PhaseName(phase), ex);
        }
    }

    private static string PhaseName(Phase phase) => phase switch
    {
        Phase.Creation => "creation",
        Phase.Activation => "activation",
        Phase.Deactivation => "deactivation",
        Phase.Destruction => "destruction",
        Phase.FirstFrame => "first frame",
        Phase.Frame => "frame",
        Phase.PhysicsStep => "physics step",
        _ => "after frame",
    };

    private enum Phase
    {
        Creation,
        Activation,
        Deactivation,
        Destruction,
        FirstFrame,
        Frame,
        PhysicsStep,
        AfterFrame,
    }
}
