namespace TurnLab.Game.PathGen;

/// <summary>
/// Keeps ready-made, switched-off copies of templates and hands them out by tag. An object it
/// owns is free exactly when its own active flag is off; objects go out active and detached, and
/// come back switched off under <see cref="containerTransform"/>. The pool never destroys an object.
/// </summary>
public class ObjectPoolManager : Behaviour
{
    [Serialized]
    internal ObjectPool[] objectPoolArray = [];

    [Serialized]
    internal Transform? containerTransform;

    internal List<SceneObject> poolList = [];

    // Where the last search by each tag stopped: everything before it was taken or of another
    // tag. Good only while no object was switched off since (SceneObject.SwitchOffCount), so a
    // batch of tiles costs one pass over the list instead of one pass per tile.
    private readonly Dictionary<string, int> searchResumeAt = new(StringComparer.Ordinal);
    private List<SceneObject>? searchList;
    private long searchStamp = -1;

    /// <summary>Number of objects the pool owns, free or not.</summary>
    public int Count => poolList.Count;

    /// <summary>Switches an object off and puts it back under the container.</summary>
    public void HideGameObject(SceneObject goToHide)
    {
        ArgumentNullException.ThrowIfNull(goToHide);
        goToHide.SetActive(false);
        goToHide.Transform.SetParent(containerTransform);
    }

    /// <summary>The first free object of any kind, or a new copy of a random template; none when the pool has no template.</summary>
    public SceneObject? GetNewGameObject() => GetActiveGameObject(poolList);

    /// <summary>The first free object with the tag, or a new copy of the first template with it; none when no template carries it.</summary>
    public SceneObject? GetNewGameObjectOrNull(string withTag) => GetActiveGameObject(poolList, withTag);

    protected override void OnCreate()
    {
        Init();
        containerTransform ??= Transform;
    }

    protected virtual void Init()
    {
        poolList = [];
        foreach (var entry in objectPoolArray)
        {
            if (entry.PrefabGameObject is null)
            {
                Log.Error($"A pool entry of {Name} has no template; it is skipped.");
                continue;
            }

            poolList.AddRange(CreatePool(entry.PrefabGameObject, entry.PoolSize));
        }

        poolList = ShuffleList(poolList);
    }

    protected List<SceneObject> CreatePool(Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copies = new List<SceneObject>(Math.Max(0, count));
        for (var i = 0; i < count; i++)
        {
            copies.Add(template.InstantiateInactive(containerTransform));
        }

        return copies;
    }

    private static List<T> ShuffleList<T>(List<T> inputList)
    {
        var random = SharedRandom.CreateTickSeeded();
        var output = new List<T>(inputList.Count);
        while (inputList.Count > 0)
        {
            var index = random.Next(0, inputList.Count);
            output.Add(inputList[index]);
            inputList.RemoveAt(index);
        }

        return output;
    }

    private static SceneObject HandOut(SceneObject obj)
    {
        obj.SetActive(true);
        obj.Transform.SetParent(null);
        return obj;
    }

    private SceneObject? GetActiveGameObject(List<SceneObject> fromList)
    {
        for (var i = 0; i < fromList.Count; i++)
        {
            if (!fromList[i].ActiveSelf)
            {
                return HandOut(fromList[i]);
            }
        }

        if (objectPoolArray.Length == 0)
        {
            Log.Error($"The pool {Name} has no template to copy and no free object.");
            return null;
        }

        var template = objectPoolArray[SharedRandom.Range(0, objectPoolArray.Length)].PrefabGameObject;
        if (template is null)
        {
            Log.Error($"A pool entry of {Name} has no template.");
            return null;
        }

        var copy = template.Instantiate();
        fromList.Add(copy);
        return HandOut(copy);
    }

    private SceneObject? GetActiveGameObject(List<SceneObject> fromList, string aTag)
    {
        for (var i = ResumeSearchAt(fromList, aTag); i < fromList.Count; i++)
        {
            var candidate = fromList[i];
            if (!candidate.ActiveSelf && candidate.CompareTag(aTag))
            {
                // Noted before the hand-out: what its activation switches off must reset the note.
                NoteSearchStop(fromList, aTag, i + 1);
                return HandOut(candidate);
            }
        }

        foreach (var entry in objectPoolArray)
        {
            if (entry.PrefabGameObject is { } template && template.CompareTag(aTag))
            {
                var copy = template.Instantiate();
                fromList.Add(copy);
                NoteSearchStop(fromList, aTag, fromList.Count);
                return HandOut(copy);
            }
        }

        return null;
    }

    private int ResumeSearchAt(List<SceneObject> list, string aTag)
    {
        if (!ReferenceEquals(list, searchList) || searchStamp != SceneObject.SwitchOffCount)
        {
            searchResumeAt.Clear();
            return 0;
        }

        return searchResumeAt.TryGetValue(aTag, out var at) && at <= list.Count ? at : 0;
    }

    private void NoteSearchStop(List<SceneObject> list, string aTag, int at)
    {
        if (!ReferenceEquals(list, searchList) || searchStamp != SceneObject.SwitchOffCount)
        {
            searchResumeAt.Clear();
            searchList = list;
            searchStamp = SceneObject.SwitchOffCount;
        }

        searchResumeAt[aTag] = at;
    }
}
