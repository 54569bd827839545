namespace TurnLab.Game.Core;

/// <summary>
/// Places background segments beside the path: takes segments from the pool on its own scene
/// object until it holds <see cref="segmentsCount"/> of them, then moves the oldest one to each
/// new place, so the scenery travels with the path without new objects being made.
/// </summary>
public sealed class BackgroundLevelSegmentsManager : Behaviour
{
    private static readonly Quaternion SegmentRotation = VectorMath.Euler(0, 45, 0);

    [Serialized]
    internal int segmentsCount = 10;

    [Serialized]
    internal string respawnSegmentTag = "Respawn";

    [Serialized]
    internal Transform? respawnTransform;

    [Serialized]
    internal List<BackgroundLevelSegment>? segmentsList;

    internal Queue<BackgroundLevelSegment>? replaceQueue;
    internal ObjectPoolManager? objectPoolManager;

    public ObjectPoolManager ObjectPool =>
        objectPoolManager ??= GetComponent<ObjectPoolManager>() ?? throw new InvalidOperationException("The segments manager has no pool on its scene object.");

    /// <summary>Puts a segment at the world position of <paramref name="inTransform"/>.</summary>
    public void Spawn(Transform inTransform)
    {
        var queue = replaceQueue ??= new Queue<BackgroundLevelSegment>();
        var list = segmentsList ??= [];
        BackgroundLevelSegment? segment;
        if (queue.Count < segmentsCount)
        {
            SceneObject? taken = null;
            if (queue.Count == 0)
            {
                taken = ObjectPool.GetNewGameObjectOrNull(respawnSegmentTag);
            }

            taken ??= ObjectPool.GetNewGameObject();
            if (taken is null)
            {
                Log.Error("The background pool has no segment to hand out.");
                return;
            }

            taken.SetActive(true);
            taken.Transform.SetParent(Transform, keepWorldPosition: true);
            taken.Transform.Position = inTransform.Position;
            taken.Transform.Rotation = SegmentRotation;

            segment = taken.GetComponent<BackgroundLevelSegment>();
            if (segment is null)
            {
                // Handed back, or every spawn would leave one more stray object standing.
                Log.Error($"Background object {taken.Name} has no segment component.");
                ObjectPool.HideGameObject(taken);
                return;
            }

            if (taken.CompareTag(respawnSegmentTag))
            {
                segment.Clear();
                if (respawnTransform is not null)
                {
                    taken.Transform.Position = respawnTransform.Position;
                }
            }
            else
            {
                segment.Init();
            }

            list.Add(segment);
        }
        else
        {
            segment = queue.Dequeue();
            if (!segment.SceneObject.ActiveSelf)
            {
                segment.SceneObject.SetActive(true);
            }

            segment.Transform.Position = inTransform.Position;
        }

        queue.Enqueue(segment);
    }

    /// <summary>Returns every segment to the pool and empties the rotation.</summary>
    public void Clear()
    {
        var list = segmentsList ??= [];
        var queue = replaceQueue ??= new Queue<BackgroundLevelSegment>();
        foreach (var segment in list)
        {
            if (EngineObject.IsAlive(segment))
            {
                ObjectPool.HideGameObject(segment.SceneObject);
            }
        }

        queue.Clear();
        list.Clear();
    }

    protected override void OnCreate() => Clear();
}
