/*
 * Calls scene listeners before runtime ones, each list in the order of adding. Removal reaches
 * only the runtime list, so a scene listener stays for the list's lifetime.
 */
namespace TurnLab.Engine.UI;

/// <summary>Listeners of a value change (toggles, sliders), kept like a <see cref="ClickList"/>.</summary>
public sealed class ValueChangedList<T> : ITemplateCopyable
{
    private readonly List<Action<T>> sceneListeners = [];
    private readonly List<Action<T>> runtimeListeners = [];

    public int SceneListenerCount => sceneListeners.Count;

    public int RuntimeListenerCount => runtimeListeners.Count;

    public void AddSceneListener(Action<T> listener) => sceneListeners.Add(listener);

    public void AddListener(Action<T> listener) => runtimeListeners.Add(listener);

    /// <summary>
    /// Takes out one matching entry, so a listener added twice is still called once.
    /// </summary>
    public void RemoveListener(Action<T> listener) => runtimeListeners.Remove(listener);

    public void RemoveAllListeners() => runtimeListeners.Clear();

    public void Invoke(T value)
    {
        // Looping over a snapshot lets listeners add or remove others meanwhile; a runtime
        // listener added here still runs in this call.
        foreach (var listener in sceneListeners.ToArray())
        {
            listener(value);
        }

        foreach (var listener in runtimeListeners.ToArray())
        {
            listener(value);
        }
    }

    object ITemplateCopyable.CopyForTemplate(Func<object?, object?> map)
    {
        // Runtime listeners are left out, so the copy starts with scene listeners only.
        var copy = new ValueChangedList<T>();
        foreach (var listener in sceneListeners)
        {
            copy.sceneListeners.Add(ClickList.Rebind(listener, map));
        }

        return copy;
    }
}
