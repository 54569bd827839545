namespace TurnLab.Game.Core;

/// <summary>A piece of background scenery with a box-shaped trigger volume, placed beside the path by the segments manager.</summary>
public sealed class BackgroundLevelSegment : Behaviour
{
    [Serialized]
    internal string playerTag = "Player";

    [Serialized]
    internal string respawnPointTag = "Respawn";

    [Serialized]
    internal Transform? respawnPoint;

    internal BoxCollider? collider;

    /// <summary>The character has left the segment's volume.</summary>
    public event ObjectPassedEventHandler? PassedEvent;

    /// <summary>The segment has been initialised.</summary>
    public event ObjectPassedEventHandler? InitEvent;

    /// <summary>The segment has been cleared.</summary>
    public event ObjectPassedEventHandler? ClearEvent;

    public Transform? RespawnPoint => respawnPoint;

    /// <summary>Size of the box collider's world-space bounds.</summary>
    public Vector3 BoundsSize => collider?.Bounds.Size ?? Vector3.Zero;

    public void Init()
    {
        collider = GetComponent<BoxCollider>();
        if (collider is not null)
        {
            collider.IsTrigger = true;
        }

        InitEvent?.Invoke(this);
    }

    public void Clear() => ClearEvent?.Invoke(this);

    /// <summary>What an editor does when a value is edited: take the first direct child with the respawn tag as the respawn point.</summary>
    internal void OnValidate()
    {
        if (respawnPoint is null || !respawnPoint.SceneObject.CompareTag(respawnPointTag))
        {
            respawnPoint = Transform.FindChildWithTag(respawnPointTag);
        }
    }

    protected override void OnCreate() => Init();

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(playerTag))
        {
            PassedEvent?.Invoke(this);
        }
    }
}
