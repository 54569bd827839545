namespace TurnLab.Game.Core;

/// <summary>
/// Base of the scene-wide components: <see cref="Instance"/> finds the one instance of its type,
/// a second instance removes its own scene object when it is created, and the editor-set
/// <see cref="dontDestroyOnLoad"/> keeps the instance across scene loads.
/// </summary>
public abstract class Singleton<T> : Behaviour
    where T : Singleton<T>
{
    private static T? instance;

    [Serialized]
    internal bool dontDestroyOnLoad;

    /// <summary>The scene's instance, or none (with a warning) when the scene has none.</summary>
    public static T? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(instance))
            {
                instance = SceneObject.FindComponent<T>();
            }

            if (instance is null)
            {
                Log.Warning("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
            }

            return instance;
        }
    }

    /// <summary>True when this component turned out to be a second instance and removes itself.</summary>
    protected bool IsDuplicate { get; private set; }

    /// <summary>The duplicate check; derived classes call it first and stop when <see cref="IsDuplicate"/> is set.</summary>
    protected override void OnCreate()
    {
        var found = Instance;
        if (found is not null && !ReferenceEquals(found, this))
        {
            IsDuplicate = true;
            EngineObject.Destroy(SceneObject);
            return;
        }

        if (dontDestroyOnLoad)
        {
            SceneManager.KeepAcrossLoads(SceneObject);
        }
    }
}
