using System.Collections.Concurrent;
using TurnLab.Engine.Logging;

namespace TurnLab.Engine;

/// <summary>
/// Messages posted from any thread (native callbacks, SDK notices), delivered on the main thread
/// at the start of the next frame: a named method on the components of a named scene object.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    /// <summary>Posts the message <paramref name="methodName"/> (with an optional text) for the object named <paramref name="objectName"/>.</summary>
    public void PostMessage(string objectName, string methodName, string? argument = null) =>
        pending.Enqueue(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Log.Warning($"Message {methodName} for {objectName} was dropped: no active object has that name.");
                return;
            }

            target.SendMessage(methodName, argument);
        });

    /// <summary>Posts an action to run on the main thread at the start of the next frame.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Runs what was posted before this call; what the deliveries post waits for the next frame.</summary>
    internal void Deliver(World world)
    {
        for (var n = pending.Count; n > 0 && pending.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                world.ReportComponentError(null, "posted message", ex);
            }
        }
    }
}
