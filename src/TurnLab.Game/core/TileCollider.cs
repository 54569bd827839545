using System.Collections;

namespace TurnLab.Game.Core;

/// <summary>
/// A path tile: reports the character's arrival and departure, and makes every tile except the
/// start tile fall away after the character has left it, then switches it off and reports its
/// removal so that the path builder can return it to the pool.
/// </summary>
public sealed class TileCollider : Behaviour
{
    internal const string StartTileName = "StartTile";
    internal const string PlayerTag = "Player";

    /// <summary>Seconds between the character leaving the tile and the tile starting to fall.</summary>
    internal const float fallDelay = 0.75f;

    // Shared waits: a routine only reads their length, so every tile can use the same ones.
    private static readonly WaitSeconds FallDelayWait = new(fallDelay);
    private static readonly WaitSeconds FallingWait = new(2.25f);

    [Serialized]
    internal int id;

    [Serialized]
    internal int timeLineID;

    internal Routine? fallingRoutine;
    internal RigidBody? rigidbody;

    /// <summary>Offered for subscription; nothing raises it.</summary>
#pragma warning disable CS0067 // Subscribers exist (the collectible spawner); by design nothing raises it.
    public event TileColliderEventHandler? InitEvent;
#pragma warning restore CS0067

    /// <summary>The character has entered a tile.</summary>
    public static event TileColliderEventHandler? OnPlayerEnterEvent;

    /// <summary>The character has left a tile.</summary>
    public static event TileColliderEventHandler? SegmentPassedEvent;

    /// <summary>A fallen tile has been switched off.</summary>
    public static event TileColliderEventHandler? RemovedEvent;

    /// <summary>Running number along the current path; the start tile has 0.</summary>
    public int ID => id;

    /// <summary>Index of the straight run (turn time) the tile belongs to.</summary>
    public int TimeLineID => timeLineID;

    /// <summary>Sets the tile's numbers; raises nothing.</summary>
    public void Init(int newID, int aTimeLineID)
    {
        id = newID;
        timeLineID = aTimeLineID;
    }

    protected override void OnCreate() => rigidbody = GetComponent<RigidBody>();

    protected override void OnActivate()
    {
        if (rigidbody is not null)
        {
            rigidbody.IsKinematic = true;
        }

        if (fallingRoutine is not null)
        {
            StopRoutine(fallingRoutine);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag))
        {
            OnPlayerEnterEvent?.Invoke(this);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        TileManager.Instance?.spawnTile();
        if (SceneObject.Name != StartTileName)
        {
            fallingRoutine = StartRoutine(fallDown());
        }

        SegmentPassedEvent?.Invoke(this);
    }

    private IEnumerator fallDown()
    {
        yield return FallDelayWait;
        Body().IsKinematic = false;
        yield return FallingWait;

        var legacy = TileManager.Instance;
        if (legacy is not null)
        {
            if (SceneObject.Name == TileManager.LeftTileName)
            {
                legacy.getLeftTiles.Push(SceneObject);
            }
            else if (SceneObject.Name == TileManager.TopTileName)
            {
                legacy.getTopTiles.Push(SceneObject);
            }
        }

        SceneObject.SetActive(false);
        Body().IsKinematic = true;
        RemovedEvent?.Invoke(this);
    }

    private RigidBody Body() => rigidbody ?? throw new InvalidOperationException($"Tile {Name} has no rigid body.");
}
