/*
 * Carries work from other code onto the engine's frame callback through one static queue guarded
 * by its own lock. Enqueue adds a routine, or a plain action wrapped as a one-step routine, and
 * OnFrame of the registered instance starts them. Because the queue is static, entries outlive a
 * destroyed instance and wait for the next one.
 */
using System.Collections;

namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>A queue of actions run on the main thread, every frame, in the order they were queued.</summary>
public sealed class MainThreadDispatcher : Behaviour
{
    // Also the lock; a monitor is re-entrant, so a queued action may queue more.
    private static readonly Queue<Action> executionQueue = new();
    private static MainThreadDispatcher? instance;

    public static MainThreadDispatcher Instance()
    {
        if (EngineObject.IsAlive(instance))
        {
            return instance;
        }

        return SceneObject.FindComponent<MainThreadDispatcher>()
            ?? new SceneObject(nameof(MainThreadDispatcher)).AddComponent<MainThreadDispatcher>();
    }

    public void Enqueue(IEnumerator routine)
    {
        lock (executionQueue)
        {
            executionQueue.Enqueue(() => StartRoutine(routine));
        }
    }

    public void Enqueue(Action action) => Enqueue(CallOnce(action));

    protected override void OnCreate()
    {
        // The first live instance keeps the role; a later one is left in place, but its OnFrame
        // does nothing.
        if (EngineObject.IsAlive(instance) && !ReferenceEquals(instance, this))
        {
            return;
        }

        instance = this;
        SceneManager.KeepAcrossLoads(SceneObject);
    }

    protected override void OnFrame()
    {
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        lock (executionQueue)
        {
            // Drains everything in one frame, including entries the actions themselves add; an
            // Enqueue from another thread waits on the lock until the loop ends.
            while (executionQueue.TryDequeue(out var action))
            {
                action();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static IEnumerator CallOnce(Action action)
    {
        action();
        yield break;
    }
}
