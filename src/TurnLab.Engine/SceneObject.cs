using System.Collections.Concurrent;
using System.Reflection;
using TurnLab.Engine.Logging;
using TurnLab.Engine.UI;

namespace TurnLab.Engine;

/// <summary>
/// A scene object: a name, a tag, a physics layer, a transform and a list of components.
/// It has its own active flag (<see cref="ActiveSelf"/>) apart from being active in the scene
/// (<see cref="ActiveInHierarchy"/>), which also needs every parent switched on and the object's
/// scene loaded.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> MessageMethods = new();

    private readonly List<Component> components = [];
    private string tag = "Untagged";

    /// <summary>Creates a scene object under <paramref name="parent"/>, or at the root of the scene being built or played.</summary>
    public SceneObject(string name = "Object", Transform? parent = null, bool active = true)
        : this(name, parent, active, rectTransform: false)
    {
    }

    private SceneObject(string name, Transform? parent, bool active, bool rectTransform, Scene? scene = null)
    {
        Name = name;
        ActiveSelf = active;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        Scene = parent?.SceneObject.Scene ?? scene ?? World.Require().ConstructionScene;
        if (parent is not null)
        {
            Transform.SetParentRaw(parent);
        }
        else
        {
            Scene.AddRoot(this);
        }

        ActiveInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }

    public string Tag
    {
        get => tag;
        set
        {
            tag = value;
            Scene.World.SwitchOffCount++;
        }
    }

    /// <summary>
    /// Grows whenever any object of the running world has its own flag switched off or its tag
    /// changed. While it stands still no object can have become free for a search by tag and
    /// flag, so such a search may start where the last one stopped instead of from the beginning.
    /// </summary>
    public static long SwitchOffCount => World.Current?.SwitchOffCount ?? 0;

    /// <summary>Physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    internal override World World => Scene.World;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>Handed back to its template for reuse (<see cref="Template.Recycle"/>) and not taken out again yet.</summary>
    internal bool IsSpare { get; set; }

    /// <summary>Active in the scene: own flag on, every parent active, and the scene loaded.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>Creates a user-interface object, whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUi(string name, Transform? parent = null, bool active = true) =>
        new(name, parent, active, rectTransform: true);

    /// <summary>A root object of the given scene (for a template, a copy being built, or a scene's builder).</summary>
    internal static SceneObject CreateDetached(Scene scene, string name, bool active, bool rectTransform) =>
        new(name, null, active, rectTransform, scene);

    internal static SceneObject CreateChild(Transform parent, string name, bool active, bool rectTransform) =>
        new(name, parent, active, rectTransform);

    /// <summary>Finds the first object active in the loaded scenes that carries <paramref name="tag"/>.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Require().FindFirst(o => o.Tag == tag);

    /// <summary>Finds the first object active in the loaded scenes with the given name.</summary>
    public static SceneObject? Find(string name) => World.Require().FindFirst(o => o.Name == name);

    /// <summary>The first component of type T on an object active in the loaded scenes, in scene order.</summary>
    public static T? FindComponent<T>()
        where T : class
    {
        T? found = null;
        World.Require().FindFirst(o => (found = o.GetComponent<T>()) is not null);
        return found;
    }

    /// <summary>Every component of type T on objects active in the loaded scenes, in scene order.</summary>
    public static List<T> FindComponents<T>()
        where T : class
    {
        var found = new List<T>();
        World.Require().FindFirst(o =>
        {
            foreach (var c in o.components)
            {
                if (c is T t)
                {
                    found.Add(t);
                }
            }

            return false;
        });
        return found;
    }

    /// <summary>Makes a new object tree from <paramref name="original"/> (see <see cref="Template"/>).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, position: null, rotation: null, forceInactive: false);

    /// <summary>Makes a new object tree at a world position and rotation, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Cloner.Clone(original, parent, position, rotation, forceInactive: false);

    /// <summary>
    /// Makes a copy whose own active flag is off, so its components are created only when it is
    /// first switched on (what an object pool wants).
    /// </summary>
    public static SceneObject InstantiateInactive(SceneObject original, Transform? parent = null) =>
        Cloner.Clone(original, parent, position: null, rotation: null, forceInactive: true);

    /// <summary>Switches the object on or off; components hear about it at once.</summary>
    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        ActiveSelf = active;
        if (!active)
        {
            Scene.World.SwitchOffCount++;
        }

        Scene.World.Lifecycle.RefreshActivation(this);
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Adds a component; on an object active in a loaded scene it is created and activated at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponentInstance(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        return result;
    }

    /// <summary>The first T on this object or the nearest parent that has one, active or not.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> (public or private, without
    /// parameters, or with one when <paramref name="argument"/> is given) on every component of
    /// this object that has one. Inactive objects receive nothing.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!ActiveInHierarchy)
        {
            return;
        }

        var received = false;
        foreach (var component in components.ToArray())
        {
            var method = FindMessageMethod(component.GetType(), methodName, argument is not null);
            if (method is null || component.IsDestroyed)
            {
                continue;
            }

            received = true;
            method.Invoke(component, argument is null ? null : [argument]);
        }

        if (!received)
        {
            Log.Warning($"SendMessage {methodName} has no receiver on {Name}.");
        }
    }

    public override string ToString() => $"SceneObject({Name})";

    /// <summary>Adds every T on this object and its descendants to <paramref name="result"/>, depth first, without allocating.</summary>
    internal void CollectComponentsInChildren<T>(List<T> result, bool includeInactive)
        where T : class => CollectInChildren(result, includeInactive);

    /// <summary>Sets the own flag without running the activation (the caller refreshes).</summary>
    internal void SetActiveFlag(bool active)
    {
        ActiveSelf = active;
        if (!active)
        {
            Scene.World.SwitchOffCount++;
        }
    }

    internal void AddComponentInstance(Component component)
    {
        component.Attach(this);
        components.Add(component);
        Scene.World.Lifecycle.OnComponentAdded(this, component);
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    internal bool ComputeActiveInHierarchy()
    {
        if (!ActiveSelf || IsDestroyed)
        {
            return false;
        }

        var parent = Transform.Parent;
        return parent is null ? Scene.IsLive : parent.SceneObject.ActiveInHierarchy;
    }

    private static MethodInfo? FindMessageMethod(Type type, string name, bool withArgument) =>
        MessageMethods.GetOrAdd((type, name, withArgument), key =>
        {
            for (var t = key.Item1; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var method = t
                    .GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(m => m.Name == key.Item2 && m.GetParameters().Length == (key.Item3 ? 1 : 0));
                if (method is not null)
                {
                    return method;
                }
            }

            return null;
        });

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result.Add(t);
            }
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectInChildren(result, includeInactive);
        }
    }
}
