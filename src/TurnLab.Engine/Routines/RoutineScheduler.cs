using TurnLab.Engine.Logging;

namespace TurnLab.Engine.Routines;

/// <summary>Runs the routines of one world: the first step at start, later steps in the routine phase of each frame.</summary>
internal sealed class RoutineScheduler(World world)
{
    private readonly List<Routine?> running = [];

    public int Count => running.Count;

    public void Start(Routine routine)
    {
        if (TryStep(routine, world.Time.Time))
        {
            running.Add(routine);
        }
    }

    /// <summary>
    /// Resumes every routine that is ready. One that already stepped this frame (started during
    /// the frame's calls, or during this pass) waits for the next frame, so "yield null" always
    /// means the next frame.
    /// </summary>
    public void Resume()
    {
        var now = world.Time.Time;
        var frame = world.Time.FrameCount;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var routine = running[i];
            if (routine is null)
            {
                continue;
            }

            if (!routine.IsRunning)
            {
                running[i] = null;
                continue;
            }

            if (routine.SteppedInFrame != frame && routine.IsReady(now) && !TryStep(routine, now))
            {
                running[i] = null;
            }
        }

        running.RemoveAll(r => r is null || !r.IsRunning);
    }

    private bool TryStep(Routine routine, double now)
    {
        routine.SteppedInFrame = world.Time.FrameCount;
        try
        {
            return routine.Step(now);
        }
        catch (Exception ex)
        {
            // A failing step ends its routine only; the game goes on.
            routine.Stop();
            world.ReportComponentError(routine.Owner, "routine", ex);
            return false;
        }
    }
}
