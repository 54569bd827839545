namespace TurnLab.Game.Core;

/// <summary>Sits on a tile template and, every time the tile is switched on, creates a collectible on it with a fixed chance.</summary>
public sealed class CollectiblesSpawner : Behaviour
{
    [Serialized]
    internal Template? collectiblePrefab;

    /// <summary>Chance of a collectible per draw (editor range 0.01 to 1).</summary>
    [Serialized]
    internal float probabilitySpawn = 0.2f;

    [Serialized]
    internal Transform? targetTransform;

    [Serialized]
    internal SceneObject? spawnedGameObject;

    internal TileCollider? currentSegment;

    /// <summary>Removes the previous collectible and draws again.</summary>
    /// <remarks>
    /// Collectibles are recycled instead of destroyed and made anew: the previous one goes at
    /// the end of the frame as a destroyed one would, and the next draw that spawns takes one
    /// of those back. The reference to a removed one is dropped, since another tile may take it.
    /// </remarks>
    public void TryToSpawn()
    {
        if (spawnedGameObject is not null)
        {
            if (collectiblePrefab is { } owner)
            {
                owner.Recycle(spawnedGameObject);
            }
            else
            {
                EngineObject.Destroy(spawnedGameObject);
            }

            spawnedGameObject = null;
        }

        if (!TimeToSpawn())
        {
            return;
        }

        var template = collectiblePrefab ?? throw new InvalidOperationException("The collectible spawner has no collectible template.");
        var target = targetTransform ?? Transform;

        // Made where it will sit, so its collider is filed there at once and not first at the origin.
        spawnedGameObject = template.InstantiateRecycled(target.Position, target.Rotation);
        spawnedGameObject.SetActive(true);
        spawnedGameObject.Transform.SetParent(target, keepWorldPosition: true);
        spawnedGameObject.Transform.LocalPosition = Vector3.Zero;
        spawnedGameObject.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>One draw: true when it would spawn. A replay says instead which tiles had one.</summary>
    /// <remarks>
    /// A tile draws as it is switched on, before the path builder gives it its number; the number
    /// it is about to get is the builder's last one.
    /// </remarks>
    public bool TimeToSpawn() =>
        GameInstance.Instance?.PlexonTileManager is { gemSource: { } planned } builder
            ? planned(builder.LastTileID)
            : SharedRandom.Value <= probabilitySpawn;

    protected override void OnCreate()
    {
        targetTransform ??= Transform;
        currentSegment = GetComponentInParent<TileCollider>()
            ?? throw new InvalidOperationException($"The collectible spawner on {Name} is not on a tile.");
        currentSegment.InitEvent += PathSegment_InitEvent;
        TryToSpawn();
    }

    protected override void OnActivate() => TryToSpawn();

    private void PathSegment_InitEvent(object aSender) => TryToSpawn();
}
