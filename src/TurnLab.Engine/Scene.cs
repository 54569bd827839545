namespace TurnLab.Engine;

/// <summary>
/// A scene of one world: an ordered list of root objects. Only loaded scenes are live; objects of
/// other scenes (templates, a scene being built) never run. The engine reaches the world of an
/// object through its scene.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(World world, string name, int buildIndex, bool isLive = false)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        IsLive = isLive;
    }

    /// <summary>The world this scene belongs to.</summary>
    public World World { get; }

    public string Name { get; }

    /// <summary>Position in the build's scene list, or −1 for scenes outside it.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal bool IsLive { get; set; }

    /// <summary>Creates an object at the root of this scene: how a scene's builder fills the scene it is given.</summary>
    public SceneObject CreateObject(string name = "Object", bool active = true) =>
        SceneObject.CreateDetached(this, name, active, rectTransform: false);

    /// <summary>Creates a user-interface object (its transform a <see cref="UI.RectTransform"/>) at the root of this scene.</summary>
    public SceneObject CreateUiObject(string name, bool active = true) =>
        SceneObject.CreateDetached(this, name, active, rectTransform: true);

    public override string ToString() => $"Scene({Name}, {BuildIndex})";

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj)
    {
        // Reference comparison from the back, where objects handed out of pools were added.
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(roots[i], obj))
            {
                roots.RemoveAt(i);
                return;
            }
        }
    }

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }
}
