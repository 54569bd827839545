using System.Collections;
using TurnLab.Engine.Physics;
using TurnLab.Engine.Routines;

namespace TurnLab.Engine;

/// <summary>
/// A component that can be switched off and that the frame loop calls. Lifecycle, in order:
/// <see cref="OnCreate"/> once, when the object is first active in a loaded scene (a copy made
/// inactive by a pool is created at its first activation); <see cref="OnActivate"/> and
/// <see cref="OnDeactivate"/> at every switch; <see cref="OnFirstFrame"/> once before the first
/// <see cref="OnFrame"/>; <see cref="OnDestroy"/> when destroyed at the end of a frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;
    private List<Routine>? routines;

    /// <summary>The component's own switch. Switching it changes activation, not creation.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && SceneObject.ActiveInHierarchy && Created)
            {
                World.Lifecycle.RefreshComponent(this);
            }
        }
    }

    /// <summary>Switched on and on an object active in a loaded scene.</summary>
    public bool IsSwitchedOnInScene => Activated;

    /// <summary>Whether the frame loop calls this behaviour (engine components that only draw or collide opt out).</summary>
    internal virtual bool TakesFrameCalls => true;

    internal bool Started { get; set; }

    internal int FrameSlot { get; set; } = -1;

    internal override bool IsEnabledForActivation => enabled;

    /// <summary>
    /// Starts a routine: its first step runs now, up to its first yield. Yield null for the next
    /// frame, a <see cref="WaitSeconds"/> for game time, an <see cref="IYieldInstruction"/> (such
    /// as a web request) or another <see cref="Routine"/>. Routines end when the object is
    /// switched off or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator steps)
    {
        var routine = new Routine(this, steps);
        if (!SceneObject.ActiveInHierarchy || IsDestroyed)
        {
            Logging.Log.Warning($"A routine could not start because {Name} is not active.");
            routine.Stop();
            return routine;
        }

        (routines ??= []).Add(routine);
        World.Routines.Start(routine);
        return routine;
    }

    /// <summary>Stops a routine; stopping one that has ended, or none, does nothing.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, then every <paramref name="interval"/> seconds.</summary>
    public Routine StartRepeating(Action action, float delay, float interval) =>
        StartRoutine(RepeatingSteps(action, delay, interval));

    /// <summary>Sets the switch without running the activation (object copies).</summary>
    internal void SetEnabledFlag(bool value) => enabled = value;

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (routines is null || routines.Count == 0)
        {
            return;
        }

        // Backwards, without a copy: each stopped routine takes itself out of the list.
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
            {
                routines[i].Stop();
            }
        }

        routines.Clear();
    }

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnActivate()
    {
    }

    protected internal virtual void OnDeactivate()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnAfterFrame()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    internal override void EngineCreate() => OnCreate();

    internal override void EngineActivate() => OnActivate();

    internal override void EngineDeactivate() => OnDeactivate();

    internal override void EngineDestroy() => OnDestroy();

    internal override void EngineTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal override void EngineTriggerExit(Collider other) => OnTriggerExit(other);

    internal override void EngineCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal override void EngineCollisionExit(Collision collision) => OnCollisionExit(collision);

    internal override void RoutineEnded(Routine routine) => routines?.Remove(routine);

    private static IEnumerator RepeatingSteps(Action action, float delay, float interval)
    {
        yield return new WaitSeconds(delay);
        while (true)
        {
            action();
            yield return new WaitSeconds(interval);
        }
    }
}
