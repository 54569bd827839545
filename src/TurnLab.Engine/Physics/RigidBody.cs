using System.Numerics;

namespace TurnLab.Engine.Physics;

/// <summary>
/// Makes its object take part in physics. A dynamic body falls under gravity and rests on solid
/// colliders; a kinematic body stays where code puts it and is not moved by physics. Colliders
/// on the same object or its children belong to the body.
/// </summary>
public sealed class RigidBody : Component
{
    [Serialized]
    private bool isKinematic;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (value)
            {
                Velocity = Vector3.Zero;
            }

            if (Activated)
            {
                World.Physics.BodyModeChanged(this);
            }
        }
    }

    [field: Serialized]
    public bool UseGravity { get; set; } = true;

    /// <summary>Velocity in world units per second (dynamic bodies only).</summary>
    public Vector3 Velocity { get; set; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    internal bool IsSimulated => Activated && !isKinematic;

    /// <summary>Moves the body to a world position (for kinematic bodies driven by code).</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    /// <summary>Turns the body to a world rotation.</summary>
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal override void EngineActivate() => World.Physics.AddBody(this);

    internal override void EngineDeactivate() => World.Physics.RemoveBody(this);
}
