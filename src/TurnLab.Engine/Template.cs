using System.Numerics;

namespace TurnLab.Engine;

/// <summary>
/// An object template: a prototype tree of scene objects that never runs. <see cref="Instantiate()"/>
/// makes a new tree with new component instances (their field initialisers run), the public and
/// <see cref="SerializedAttribute"/> fields copied, and references inside the tree pointing into the copy.
/// </summary>
public sealed class Template : IAsset
{
    /// <summary>Starts an empty template whose root is a plain scene object.</summary>
    public Template(string name, bool userInterface = false)
    {
        Root = SceneObject.CreateDetached(new Scene($"template {name}", -1), name, active: true, rectTransform: userInterface);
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

    public override string ToString() => $"Template({Name})";
}
