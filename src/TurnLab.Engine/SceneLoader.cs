namespace TurnLab.Engine;

/// <summary>
/// Scene loading for one world: the active scene, the scene of objects kept across loads, and the
/// load a component asked for, which finishes at the end of the frame (the old scene's objects
/// are destroyed, except those kept across loads, and the next scene's builder runs).
/// </summary>
internal sealed class SceneLoader
{
    private readonly World world;
    private readonly Action<Scene> loaded;
    private Scene? loadingScene;
    private int? pendingLoad;

    /// <param name="loaded">Told of each scene once its load has finished and its objects were created.</param>
    public SceneLoader(World world, IReadOnlyList<SceneDefinition> buildScenes, Action<Scene> loaded)
    {
        this.world = world;
        this.loaded = loaded;
        BuildScenes = buildScenes;
        ActiveScene = new Scene(world, "empty", -1, isLive: true);
        PersistentScene = new Scene(world, "kept across loads", -1, isLive: true);
    }

    public IReadOnlyList<SceneDefinition> BuildScenes { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Where new root objects go: the scene being built during a load, otherwise the active scene.</summary>
    public Scene ConstructionScene => loadingScene ?? ActiveScene;

    public bool LoadRequested => pendingLoad is not null;

    /// <summary>Loads the scene of the build list at <paramref name="buildIndex"/> now.</summary>
    public void LoadNow(int buildIndex)
    {
        pendingLoad = buildIndex;
        FinishLoad();
    }

    public void RequestLoad(string name) => RequestLoad(IndexOfScene(name));

    public void RequestLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildScenes.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {BuildScenes.Count} scenes.");
        }

        pendingLoad = buildIndex;
    }

    public int IndexOfScene(string name)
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

    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Logging.Log.Warning($"Only root objects can be kept across scene loads; {obj.Name} has a parent.");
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
        world.Lifecycle.RefreshActivation(obj);
    }

    /// <summary>Makes <paramref name="obj"/> and its subtree belong to <paramref name="scene"/> (the caller moves the root).</summary>
    public static void MoveToScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            MoveToScene(obj.Transform.GetChild(i).SceneObject, scene);
        }
    }

    /// <summary>Replaces the active scene with the requested one.</summary>
    public void FinishLoad()
    {
        var lifecycle = world.Lifecycle;
        var index = pendingLoad!.Value;
        pendingLoad = null;
        foreach (var root in ActiveScene.RootObjects.ToArray())
        {
            lifecycle.DestroyNow(root);
        }

        lifecycle.DestroyMarked();
        lifecycle.CompactFrameList();

        var definition = BuildScenes[index];
        var scene = new Scene(world, definition.Name, index);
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
            ComponentLifecycle.SetActiveFlags(root, true);
        }

        foreach (var root in roots)
        {
            lifecycle.RunActivation(root);
        }

        loaded(scene);

        // What the load's creation marked (a duplicate destroying itself) goes now, at the end of
        // this frame, before it could take a first-frame call in the next.
        lifecycle.DestroyMarked();
        lifecycle.CompactFrameList();
    }
}
