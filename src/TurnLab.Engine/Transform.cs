using System.Numerics;

namespace TurnLab.Engine;

/// <summary>Which axes a move or turn is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,

    /// <summary>The world axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World axes: y up,
/// forward +z, right +x (left −x); a positive turn about y takes +z toward +x. A parent's
/// rotation and scale apply to its children.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> children = [];

    [Serialized]
    private Vector3 localPosition;

    [Serialized]
    private Quaternion localRotation = Quaternion.Identity;

    [Serialized]
    private Vector3 localScale = Vector3.One;

    private Transform? parent;

    // World values are cached; a change marks this transform and all its descendants stale.
    private bool worldStale = true;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkStale();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => VectorMath.ToEulerDegrees(localRotation);
        set => LocalRotation = VectorMath.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            RefreshWorld();
            return worldPosition;
        }

        set => LocalPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            RefreshWorld();
            return worldRotation;
        }

        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => VectorMath.ToEulerDegrees(Rotation);
        set => Rotation = VectorMath.Euler(value);
    }

    /// <summary>World scale (the product of the scales up the chain; skew is ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            RefreshWorld();
            return worldScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Raised (for the engine) when the world placement of this transform may have changed.</summary>
    internal Action<Transform>? WorldChanged { get; set; }

    /// <summary>
    /// Goes up with every change to the world placement, this transform's or one above it: what
    /// was worked out from the placement at one value holds while it stays.
    /// </summary>
    internal int WorldVersion { get; private set; }

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parent is null ? SceneObject.Scene.RootIndex(SceneObject) : parent.children.IndexOf(this);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: the scene root). With
    /// <paramref name="keepWorldPosition"/> the object stays where it is in the world.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPosition = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {newParent.Name}.");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        var oldScene = SceneObject.Scene;
        if (parent is null)
        {
            oldScene.RemoveRoot(SceneObject);
        }
        else
        {
            RemoveFrom(parent.children, this);
        }

        parent = newParent;
        if (newParent is null)
        {
            oldScene.AddRoot(SceneObject);
        }
        else
        {
            newParent.children.Add(this);
            if (newParent.SceneObject.Scene != oldScene)
            {
                SceneLoader.MoveToScene(SceneObject, newParent.SceneObject.Scene);
            }
        }

        if (keepWorldPosition)
        {
            var parentScale = newParent?.LossyScale ?? Vector3.One;
            localPosition = newParent is null ? position : newParent.InverseTransformPoint(position);
            localRotation = newParent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rotation);
            localScale = VectorMath.SafeDivide(scale, parentScale);
        }

        MarkStale();
        World.Lifecycle.RefreshActivation(SceneObject);
    }

    /// <summary>Moves by <paramref name="translation"/>, measured along the object's own axes (rotation applies, scale does not) or the world's.</summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        Position += relativeTo == Space.Self ? Vector3.Transform(translation, Rotation) : translation;
    }

    /// <summary>Turns by Euler angles in degrees, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = VectorMath.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            LocalRotation = localRotation * turn;
        }
        else
        {
            Rotation = turn * Rotation;
        }
    }

    /// <summary>A point in this transform's space, in world space.</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        RefreshWorld();
        return worldPosition + Vector3.Transform(point * worldScale, worldRotation);
    }

    /// <summary>A world point, in this transform's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        RefreshWorld();
        var unrotated = Vector3.Transform(point - worldPosition, Quaternion.Inverse(worldRotation));
        return VectorMath.SafeDivide(unrotated, worldScale);
    }

    /// <summary>A direction in this transform's space, in world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>The world matrix (scale, then rotation, then translation).</summary>
    public Matrix4x4 LocalToWorld()
    {
        RefreshWorld();
        return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
    }

    /// <summary>Sets the parent link without keeping the world placement (object construction and copies).</summary>
    internal void SetParentRaw(Transform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        MarkStale();
    }

    /// <summary>Drops the link to the parent, for destruction.</summary>
    internal void DetachForDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    // Reference comparison from the back: pooled objects go in and out of containers of hundreds.
    private static void RemoveFrom(List<Transform> list, Transform item)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    private void MarkStale()
    {
        // A stale transform's descendants are all stale already (a fresh one needs fresh parents),
        // so the walk stops here and listeners hear of each change once.
        if (worldStale)
        {
            return;
        }

        worldStale = true;
        WorldVersion++;
        WorldChanged?.Invoke(this);
        foreach (var child in children)
        {
            child.MarkStale();
        }
    }

    private void RefreshWorld()
    {
        if (!worldStale)
        {
            return;
        }

        if (parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.RefreshWorld();
            worldScale = parent.worldScale * localScale;
            worldRotation = parent.worldRotation * localRotation;
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
        }

        worldStale = false;
    }
}
