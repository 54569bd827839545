using System.Diagnostics.CodeAnalysis;

namespace TurnLab.Engine;

/// <summary>
/// Base of scene objects and components: something that lives in a scene until it is destroyed.
/// Destruction is deferred to the end of the frame; a destroyed object keeps existing as a C#
/// object, so code tests <see cref="IsAlive"/> rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed at the end of a frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destruction was requested and will happen at the end of this frame.</summary>
    public bool IsMarkedForDestruction { get; internal set; }

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys a scene object (with its children) or a single component at the end of the
    /// current frame. Destroying twice, or destroying something already gone, does nothing.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsMarkedForDestruction)
        {
            return;
        }

        obj.IsMarkedForDestruction = true;
        obj.World.Lifecycle.MarkForDestruction(obj);
    }

    /// <summary>The world this object lives in (its scene's).</summary>
    internal abstract World World { get; }
}
