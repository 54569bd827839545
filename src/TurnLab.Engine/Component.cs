using TurnLab.Engine.Routines;

namespace TurnLab.Engine;

/// <summary>
/// A part of a scene object. Game components derive from <see cref="Behaviour"/>; plain
/// components (transforms, rigid bodies) have no switch of their own.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? sceneObject;

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    internal override World World => SceneObject.Scene.World;

    /// <summary>True once the engine has run this component's creation.</summary>
    internal bool Created { get; set; }

    /// <summary>True while the component counts as switched on (activation has run, deactivation has not).</summary>
    internal bool Activated { get; set; }

    /// <summary>Slot of this component in the engine registry of its kind (renderers, colliders, ...).</summary>
    internal int RegistrySlot { get; set; } = -1;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public List<T> GetComponents<T>()
        where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>Whether the component takes part when its object is active (behaviours can be switched off).</summary>
    internal virtual bool IsEnabledForActivation => true;

    /// <summary>Runs once, when the object is first active in a loaded scene.</summary>
    internal virtual void EngineCreate()
    {
    }

    /// <summary>Runs whenever the component becomes switched on in a loaded scene.</summary>
    internal virtual void EngineActivate()
    {
    }

    /// <summary>Runs whenever the component stops being switched on.</summary>
    internal virtual void EngineDeactivate()
    {
    }

    /// <summary>Runs when the component is destroyed, if it had been created.</summary>
    internal virtual void EngineDestroy()
    {
    }

    internal virtual void EngineTriggerEnter(Physics.Collider other)
    {
    }

    internal virtual void EngineTriggerExit(Physics.Collider other)
    {
    }

    internal virtual void EngineCollisionEnter(Physics.Collision collision)
    {
    }

    internal virtual void EngineCollisionExit(Physics.Collision collision)
    {
    }

    /// <summary>Called by the routine scheduler when a routine of this component ends.</summary>
    internal virtual void RoutineEnded(Routine routine)
    {
    }
}
