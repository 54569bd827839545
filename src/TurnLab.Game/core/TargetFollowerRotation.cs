/*
 * Keeps a rigid body facing a target, with an optional angular offset. OnCreate finds the target
 * and the body, and each engine callback passes its phase to StepIn, which acts only in the phase
 * set in updateFuction. There the look rotation is computed, limited to one step when smoothing is
 * on, and handed to the body.
 */
namespace TurnLab.Game.Core;

/// <summary>Turns its scene object (through its rigid body) to look at a target found by tag on creation.</summary>
public sealed class TargetFollowerRotation : Behaviour
{
    [Serialized]
    internal string targetTag = "Player";

    [Serialized]
    internal Transform? targetToFollow;

    [Serialized]
    internal EUpdateFunction updateFuction = EUpdateFunction.EveryFrame;

    [Serialized]
    internal Vector3 mainOffsetValue;

    [Serialized]
    internal Vector3 additionalOffsetValue;

    [Serialized]
    internal bool smoothRotation = true;

    /// <summary>Degrees per step when turning gradually; 0 switches the component off.</summary>
    [Serialized]
    internal float speedRotation = 1f;

    [Serialized]
    internal Vector3 directionToTarget;

    internal Quaternion targetRotation = Quaternion.Identity;
    internal RigidBody? rigidbody;

    private Vector3 RotationOffset => mainOffsetValue + additionalOffsetValue;

    public void UpdateOffset(Vector3 newValue)
    {
        mainOffsetValue = newValue;
        additionalOffsetValue = Vector3.Zero;
    }

    public void AddToOffset(Vector3 newValue) => additionalOffsetValue += newValue;

    protected override void OnCreate()
    {
        // A target set in the editor survives when the tag finds nothing.
        if (SceneObject.FindWithTag(targetTag) is { } target)
        {
            targetToFollow = target.Transform;
        }

        rigidbody = GetComponent<RigidBody>();
    }

    protected override void OnFrame() => StepIn(EUpdateFunction.EveryFrame);

    protected override void OnPhysicsStep() => StepIn(EUpdateFunction.PhysicsStep);

    protected override void OnAfterFrame() => StepIn(EUpdateFunction.AfterFrame);

    private void StepIn(EUpdateFunction phase)
    {
        if (updateFuction != phase || targetToFollow is null || speedRotation == 0f)
        {
            return;
        }

        // Checked only once a turn is due, so a missing body raises no error while the component
        // has no target or its speed is 0.
        var body = rigidbody ?? throw new InvalidOperationException($"The rotation follower on {Name} needs a rigid body.");
        directionToTarget = Vector3.Normalize(targetToFollow.Position - body.Position);
        // The offset is the right-hand factor, so its angles apply in the axes of the look
        // rotation, not the world's.
        targetRotation = VectorMath.LookRotation(directionToTarget, Vector3.UnitY) * VectorMath.Euler(RotationOffset);
        if (smoothRotation)
        {
            // The limit is per call and not scaled by time: a speed of 1 at 60 steps a second
            // turns at most 60 degrees a second.
            targetRotation = VectorMath.RotateTowards(body.Rotation, targetRotation, speedRotation);
        }

        body.MoveRotation(targetRotation);
    }
}
