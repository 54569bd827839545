/*
 * Moves a scene object, such as a camera rig, along with a target. OnCreate looks up the target
 * and prepares an optional rigid body. The three engine callbacks all go to StepIn, which lets
 * only the phase chosen in updateFuction through to Move. Move computes the goal from the target
 * and both offsets, then jumps or smooths, restores the axes that are not followed, and applies
 * the result.
 */
namespace TurnLab.Game.Core;

/// <summary>
/// Keeps its scene object at an offset from a target (found by tag on creation), smoothly or
/// directly, and jumps when it has fallen too far behind.
/// </summary>
public sealed class TargetFollower : Behaviour
{
    [Serialized]
    internal string targetTag = "Player";

    [Serialized]
    internal Transform? targetToFollow;

    [Serialized]
    internal EUpdateFunction updateFuction = EUpdateFunction.PhysicsStep;

    [Serialized]
    internal EFollowingSpace followingSpaceType = EFollowingSpace.Absolute;

    [Serialized]
    internal bool followByX = true;

    [Serialized]
    internal bool followByY;

    [Serialized]
    internal bool followByZ = true;

    [Serialized]
    internal Vector3 allowedEpsilon;

    [Serialized]
    internal Vector3 mainOffsetValue = new(-15, 30, 10);

    [Serialized]
    internal Vector3 additionalOffsetValue;

    [Serialized]
    internal bool smoothFollowing = true;

    [Serialized]
    internal float speedMovement = 3f;

    [Serialized]
    internal bool fastTransformEnabled = true;

    /// <summary>
    /// Compared with the distance to the target itself, not to the offset goal, so the offset's own
    /// length counts towards it.
    /// </summary>
    [Serialized]
    internal float maxDistance = 20f;

    internal Vector3 newPosition;
    internal RigidBody? rigidbody;

    /// <summary>The object's rotation when it was created.</summary>
    public Quaternion RotationPreset { get; private set; }

    public Transform? TargetToFollow
    {
        get => targetToFollow;
        private set => targetToFollow = value;
    }

    public Vector3 MainPositionOffset => mainOffsetValue;

    private Vector3 PositionOffset => mainOffsetValue + additionalOffsetValue;

    /// <summary>
    /// Clears the additional offset too, so the total offset afterwards is exactly the new value.
    /// </summary>
    public void UpdateMainOffset(Vector3 newValue)
    {
        mainOffsetValue = newValue;
        additionalOffsetValue = Vector3.Zero;
    }

    /// <summary>
    /// Accumulates over calls until UpdateMainOffset resets it.
    /// </summary>
    public void AddToOffset(Vector3 newValue) => additionalOffsetValue += newValue;

    protected override void OnCreate()
    {
        RotationPreset = Transform.Rotation;
        // When no object carries the tag, a target set in the editor stays in use; with neither,
        // StepIn does nothing.
        if (SceneObject.FindWithTag(targetTag) is { } target)
        {
            TargetToFollow = target.Transform;
        }

        rigidbody = GetComponent<RigidBody>();
        if (rigidbody is not null)
        {
            // The script alone drives the body: as a kinematic body without gravity it is not
            // pushed or pulled away from the computed position.
            rigidbody.IsKinematic = true;
            rigidbody.UseGravity = false;
        }
    }

    protected override void OnFrame() => StepIn(EUpdateFunction.EveryFrame);

    protected override void OnPhysicsStep() => StepIn(EUpdateFunction.PhysicsStep);

    protected override void OnAfterFrame() => StepIn(EUpdateFunction.AfterFrame);

    private void StepIn(EUpdateFunction phase)
    {
        if (updateFuction == phase && targetToFollow is not null)
        {
            Move(targetToFollow);
        }
    }

    private Vector3 GetNewPosition(Transform target)
    {
        var offset = PositionOffset;
        var p = target.Position;
        // In absolute space the offset ignores the target's rotation; otherwise it is laid along
        // the target's own axes, so the follower swings round as the target turns.
        return followingSpaceType == EFollowingSpace.Absolute
            ? p + offset
            : p + (offset.X * target.Right) + (offset.Y * target.Up) + (offset.Z * target.Forward);
    }

    private void Move(Transform target)
    {
        var current = Transform.Position;
        newPosition = GetNewPosition(target);
        newPosition = new Vector3(
            DeadBand(newPosition.X, current.X, allowedEpsilon.X),
            DeadBand(newPosition.Y, current.Y, allowedEpsilon.Y),
            DeadBand(newPosition.Z, current.Z, allowedEpsilon.Z));

        if (fastTransformEnabled && Vector3.Distance(current, target.Position) > maxDistance)
        {
            newPosition = target.Position + (2 * PositionOffset);
        }
        else if (smoothFollowing)
        {
            // At a step of 0.02 seconds and speed 3 this covers 0.06 of the way; the clamp keeps a
            // long step from overshooting the goal.
            newPosition = VectorMath.Slerp(current, newPosition, Math.Clamp(GameTime.DeltaTime * speedMovement, 0f, 1f));
        }

        // Comes after the jump and the smoothing so that it binds both: an axis that is not
        // followed, Y by default, keeps its current coordinate.
        newPosition = new Vector3(
            followByX ? newPosition.X : current.X,
            followByY ? newPosition.Y : current.Y,
            followByZ ? newPosition.Z : current.Z);

        if (rigidbody is not null)
        {
            rigidbody.MovePosition(newPosition);
        }
        else
        {
            Transform.Position = newPosition;
        }
    }

    // A coordinate already within the dead band is clamped to it, which leaves it as it is.
    private static float DeadBand(float goal, float current, float epsilon) =>
        MathF.Abs(goal - current) < epsilon ? Math.Clamp(goal, current - epsilon, current + epsilon) : goal;
}
