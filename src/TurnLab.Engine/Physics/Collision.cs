using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>A solid contact as seen by one of the two objects: the other collider and the contact normal pointing toward the receiver.</summary>
public sealed class Collision(Collider collider, Vector3 normal)
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; } = collider;

    public SceneObject SceneObject => Collider.SceneObject;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public Vector3 Normal { get; } = normal;
}
