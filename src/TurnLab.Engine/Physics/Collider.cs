using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>
/// A solid shape or a trigger volume. Triggers report enter and exit to the components of both
/// objects when at least one of the two colliders belongs to a rigid body; solid colliders stop
/// dynamic bodies.
/// </summary>
public abstract class Collider : Behaviour
{
    [Serialized]
    private Vector3 center;

    [field: Serialized]
    public bool IsTrigger { get; set; }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Moved();
        }
    }

    /// <summary>The rigid body on this object or the nearest parent, if any.</summary>
    public RigidBody? AttachedRigidBody { get; internal set; }

    /// <summary>The shape's world-space bounds.</summary>
    public Aabb Bounds => ComputeBounds();

    /// <summary>Numbers the collider within its world's physics (from 1; 0 until it is first registered), for pair keys.</summary>
    internal int Id { get; set; }

    internal override bool TakesFrameCalls => false;

    // Broadphase bookkeeping, owned by the physics world.
    internal Aabb CachedBounds { get; set; }

    internal (int X0, int Y0, int Z0, int X1, int Y1, int Z1) Cells { get; set; }

    internal bool InLargeList { get; set; }

    internal bool InMovedList { get; set; }

    internal bool BoundsStale { get; set; }

    internal int QueryStamp { get; set; }

    internal int MovedStep { get; set; }

    internal bool Registered { get; set; }

    internal abstract Aabb ComputeBounds();

    internal void Moved()
    {
        if (Registered)
        {
            World.Physics.ColliderMoved(this);
        }
    }

    internal override void EngineActivate() => World.Physics.AddCollider(this);

    internal override void EngineDeactivate() => World.Physics.RemoveCollider(this);
}
