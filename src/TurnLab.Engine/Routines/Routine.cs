using System.Collections;

namespace TurnLab.Engine.Routines;

/// <summary>
/// A routine that resumes across frames: a C# iterator run step by step by the frame loop.
/// It is also a handle: stop it with <see cref="Stop"/>, or yield it from another routine to wait
/// until it ends. Stopping disposes the iterator, so its <c>using</c> and <c>finally</c> blocks
/// run then (a transfer in a <c>using</c> is cancelled when its routine is stopped).
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly IEnumerator steps;
    private object? waitingOn;
    private double resumeAt;
    private bool stepping;
    private bool disposeAfterStep;

    internal Routine(Behaviour owner, IEnumerator steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    /// <summary>True until the routine has run to its end or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>While yielded by another routine: keep waiting as long as this one runs.</summary>
    public bool KeepWaiting => IsRunning;

    internal Behaviour Owner { get; }

    /// <summary>The frame of the routine's latest step; a routine steps at most once a frame.</summary>
    internal int SteppedInFrame { get; set; } = -1;

    /// <summary>Stops the routine; stopping one that has already ended does nothing.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        waitingOn = null;
        Owner.RoutineEnded(this);
        if (stepping)
        {
            // Stopped from inside its own step: the iterator is still running and is disposed
            // once the step has returned.
            disposeAfterStep = true;
        }
        else
        {
            DisposeSteps();
        }
    }

    /// <summary>Whether the routine may take its next step at game time <paramref name="now"/>.</summary>
    internal bool IsReady(double now) => waitingOn switch
    {
        null => true,
        WaitSeconds => now >= resumeAt,
        IYieldInstruction instruction => !instruction.KeepWaiting,
        _ => true,
    };

    /// <summary>Runs the routine up to its next yield; false when it has ended.</summary>
    internal bool Step(double now)
    {
        bool more;
        stepping = true;
        try
        {
            more = steps.MoveNext();
        }
        finally
        {
            stepping = false;
            if (disposeAfterStep)
            {
                disposeAfterStep = false;
                DisposeSteps();
            }
        }

        if (!more)
        {
            Stop();
            return false;
        }

        if (!IsRunning)
        {
            // The step stopped its own routine.
            return false;
        }

        waitingOn = steps.Current;
        switch (waitingOn)
        {
            case WaitSeconds wait:
                resumeAt = now + wait.Seconds;
                break;
            case IEnumerator nested:
                waitingOn = Owner.StartRoutine(nested);
                break;
        }

        return true;
    }

    private void DisposeSteps()
    {
        if (steps is not IDisposable disposable)
        {
            return;
        }

        try
        {
            disposable.Dispose();
        }
        catch (Exception ex)
        {
            // A failing clean-up is the routine's failure, reported like a failing step; the
            // code that stopped it goes on.
            Owner.World.ReportComponentError(Owner, "routine", ex);
        }
    }
}
