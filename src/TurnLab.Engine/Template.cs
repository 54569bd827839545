using System.Numerics;

namespace TurnLab.Engine;

/// <summary>
/// An object template: a prototype tree of scene objects that never runs. <see cref="Instantiate(Transform?)"/>
/// makes a new tree with new component instances (their field initialisers run), the public and
/// <see cref="SerializedAttribute"/> fields copied, and references inside the tree pointing into the copy.
/// </summary>
public sealed class Template : IAsset
{
    private readonly Stack<SceneObject> spares = new();
    private SceneObject? sparesHolder;

    /// <summary>Starts an empty template whose root is a plain scene object.</summary>
    public Template(string name, bool userInterface = false)
    {
        Root = SceneObject.CreateDetached(new Scene(World.Require(), $"template {name}", -1), name, active: true, rectTransform: userInterface);
    }

    /// <summary>The prototype's root; build the template by adding children and components to it.</summary>
    public SceneObject Root { get; }

    public string Name => Root.Name;

    public string Tag => Root.Tag;

    public bool CompareTag(string tag) => Root.CompareTag(tag);

    public SceneObject Instantiate(Transform? parent = null) => SceneObject.Instantiate(Root, parent);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(Root, position, rotation, parent);

    /// <summary>A copy whose own active flag is off: it is created when first switched on.</summary>
    public SceneObject InstantiateInactive(Transform? parent = null) => SceneObject.InstantiateInactive(Root, parent);

    /// <summary>
    /// As <see cref="Instantiate(Vector3, Quaternion, Transform?)"/> without a parent, but takes a
    /// copy handed back with <see cref="Recycle"/> when there is one: it is placed where asked
    /// with the template's own local positions, rotations and scales below its root, then
    /// switched on again. Its components keep what they hold (they are not created again), so
    /// recycle only copies whose components start each use from what they find.
    /// </summary>
    public SceneObject InstantiateRecycled(Vector3 position, Quaternion rotation)
    {
        while (spares.TryPop(out var copy))
        {
            // A spare goes with its scene when that is unloaded.
            if (copy.IsDestroyed || copy.IsMarkedForDestruction)
            {
                continue;
            }

            copy.IsSpare = false;
            copy.Transform.SetParent(null);
            ResetBelowRoot(Root.Transform, copy.Transform);
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
            copy.SetActive(true);
            return copy;
        }

        return Instantiate(position, rotation);
    }

    /// <summary>
    /// Hands a copy of this template back for <see cref="InstantiateRecycled"/>. Like a destroyed
    /// object it stays as it is until the end of the frame; then it is switched off and waits
    /// in its scene, out of play. Handing back twice, or an object that is going, does nothing.
    /// </summary>
    public void Recycle(SceneObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.IsSpare || copy.IsDestroyed || copy.IsMarkedForDestruction)
        {
            return;
        }

        copy.IsSpare = true;
        copy.Scene.World.Lifecycle.MarkForRecycling(copy, this);
    }

    /// <summary>The end of the frame for a handed-back copy: off, detached and ready.</summary>
    internal void TakeBack(SceneObject copy)
    {
        if (copy.IsDestroyed || copy.IsMarkedForDestruction)
        {
            return;
        }

        copy.SetActive(false);
        copy.Transform.SetParent(HolderIn(copy.Scene).Transform);
        spares.Push(copy);
    }

    /// <summary>
    /// The switched-off object that spares wait under in <paramref name="scene"/>, made when
    /// first needed. Waiting among the scene's roots instead, a spare would end up behind every
    /// path tile handed out since, and taking it out again would cost a search and a shift that
    /// grow with the path; under the holder the spare taken is the last child put there.
    /// </summary>
    private SceneObject HolderIn(Scene scene)
    {
        if (sparesHolder is not { IsDestroyed: false, IsMarkedForDestruction: false } holder || holder.Scene != scene)
        {
            holder = SceneObject.CreateDetached(scene, $"{Name} (spares)", active: false, rectTransform: false);
            sparesHolder = holder;
        }

        return holder;
    }

    // The trees match: a copy keeps the template's shape, only its transforms move.
    private static void ResetBelowRoot(Transform original, Transform copy)
    {
        for (var i = 0; i < original.ChildCount && i < copy.ChildCount; i++)
        {
            var from = original.GetChild(i);
            var to = copy.GetChild(i);
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
            ResetBelowRoot(from, to);
        }
    }

    public override string ToString() => $"Template({Name})";
}
