namespace TurnLab.Engine.UI;

/// <summary>
/// The listeners of a control's event. Listeners bound by the scene are kept apart from those
/// added at run time: removing all listeners removes only the run-time ones, and object copies
/// take over the scene-bound ones (pointing at the copy where they pointed into the original).
/// </summary>
public sealed class ClickList : ITemplateCopyable
{
    private readonly List<Action> sceneListeners = [];
    private readonly List<Action> runtimeListeners = [];

    public int SceneListenerCount => sceneListeners.Count;

    public int RuntimeListenerCount => runtimeListeners.Count;

    /// <summary>Binds a listener as part of the scene (what an editor would save with it).</summary>
    public void AddSceneListener(Action listener) => sceneListeners.Add(listener);

    public void AddListener(Action listener) => runtimeListeners.Add(listener);

    /// <summary>Removes one run-time listener equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => runtimeListeners.Remove(listener);

    /// <summary>Removes every run-time listener; the scene-bound ones stay.</summary>
    public void RemoveAllListeners() => runtimeListeners.Clear();

    /// <summary>Calls the scene-bound listeners, then the run-time ones, as they were when the call began.</summary>
    public void Invoke()
    {
        foreach (var listener in sceneListeners.ToArray())
        {
            listener();
        }

        foreach (var listener in runtimeListeners.ToArray())
        {
            listener();
        }
    }

    object ITemplateCopyable.CopyForTemplate(Func<object?, object?> map)
    {
        var copy = new ClickList();
        foreach (var listener in sceneListeners)
        {
            copy.sceneListeners.Add(Rebind(listener, map));
        }

        return copy;
    }

    internal static T Rebind<T>(T listener, Func<object?, object?> map)
        where T : Delegate
    {
        if (listener.Target is { } target && map(target) is { } mapped && !ReferenceEquals(mapped, target))
        {
            return (T)Delegate.CreateDelegate(typeof(T), mapped, listener.Method);
        }

        return listener;
    }
}
