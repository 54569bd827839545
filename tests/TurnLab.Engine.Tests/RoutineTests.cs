/*
 * Drives routines through a headless host, frame by frame, and checks when their steps run, what
 * ends them and what happens to errors. Most tests call Start for a host with one Runner, start a
 * local iterator on it, advance frames and compare what the iterator recorded. The iterators write
 * into captured locals, so the order of entries shows the order of execution. Each test owns its
 * host and disposes it at the end.
 */
using System.Collections;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Routines;

namespace TurnLab.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void TheFirstStepRunsAtOnceAndWaitsCountGameTime()
    {
        var (host, runner) = Start();
        using var _ = host;
        var steps = new List<string>();

        runner.StartRoutine(Steps());
        Assert.Equal(["start"], steps);

        // A frame lasts 1/60 s of game time, so 0.75 s is 45 frames: after 44 the wait still
        // holds, and the next frame ends it.
        host.RunFrames(44);
        Assert.Equal(["start"], steps);
        host.RunFrame();
        Assert.Equal(["start", "after 0.75 s"], steps);

        IEnumerator Steps()
        {
            steps.Add("start");
            yield return new WaitSeconds(0.75f);
            steps.Add("after 0.75 s");
        }
    }

    [Fact]
    public void WaitsStandStillWhileTheTimeScaleIsZero()
    {
        var (host, runner) = Start();
        using var _ = host;
        var done = false;
        runner.StartRoutine(Wait());

        GameTime.TimeScale = 0;
        host.RunSeconds(5);
        Assert.False(done);

        GameTime.TimeScale = 1;
        // One second is 60 frames; the extra 0.05 s leaves a margin for rounding. The five seconds
        // at scale zero must not have counted towards the wait.
        host.RunSeconds(1.05f);
        Assert.True(done);

        IEnumerator Wait()
        {
            yield return new WaitSeconds(1);
            done = true;
        }
    }

    [Fact]
    public void StoppingARoutineEndsItAndStoppingAnEndedOneDoesNothing()
    {
        var (host, runner) = Start();
        using var _ = host;
        var ticks = 0;
        var routine = runner.StartRoutine(Ticker());
        host.RunFrames(3);

        runner.StopRoutine(routine);
        host.RunFrames(3);
        // The routine has already ended here, so this second stop must pass without an error.
        routine.Stop();

        // One tick comes from StartRoutine itself and three from the frames before the stop; the
        // three frames after it add none.
        Assert.Equal(4, ticks);
        Assert.False(routine.IsRunning);

        IEnumerator Ticker()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void SwitchingTheObjectOffEndsItsRoutines()
    {
        var (host, runner) = Start();
        using var _ = host;
        var routine = runner.StartRoutine(Forever());

        // No frame runs between the switch and the check, so the routine has to end inside
        // SetActive.
        runner.SceneObject.SetActive(false);

        Assert.False(routine.IsRunning);

        static IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void ARoutineCanWaitForAnotherAndARepeatingTimerRepeats()
    {
        var (host, runner) = Start();
        using var _ = host;
        var order = new List<string>();
        var calls = 0;

        runner.StartRoutine(Outer());
        // The first call is due after 0.5 s and later ones every 0.25 s, so 1.01 s covers 0.5,
        // 0.75 and 1.0, which makes three; the next would be at 1.25.
        runner.StartRepeating(() => calls++, 0.5f, 0.25f);
        host.RunSeconds(1.01f);

        Assert.Equal(["inner done", "outer done"], order);
        Assert.Equal(3, calls);

        IEnumerator Outer()
        {
            // Inner starts while Outer is taking its first step, and Outer resumes only once Inner
            // has ended, which fixes the order of the two entries.
            yield return runner.StartRoutine(Inner());
            order.Add("outer done");
        }

        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.1f);
            order.Add("inner done");
        }
    }

    [Fact]
    public void AFailingStepEndsOnlyItsRoutine()
    {
        var (host, runner) = Start();
        using var _ = host;
        // The failure is expected here, so the host must let the frames go on and leave the error
        // in World.Errors for the check below.
        host.FailOnComponentErrors = false;
        var routine = runner.StartRoutine(Failing());

        host.RunFrames(2);

        Assert.False(routine.IsRunning);
        Assert.Single(host.World.Errors);

        static IEnumerator Failing()
        {
            // The first step runs inside StartRoutine and must succeed; the throw then happens
            // during a frame, where the world collects it.
            yield return null;
            throw new InvalidOperationException("broken step");
        }
    }

    /// <summary>
    /// Each case names one way for a routine to end while it is suspended inside a try block. The
    /// iterator's finally must then run once, without waiting for a later step.
    /// </summary>
    [Theory]
    [InlineData("stopped")]
    [InlineData("all stopped")]
    [InlineData("object switched off")]
    [InlineData("object destroyed")]
    [InlineData("world disposed")]
    [InlineData("stopped itself")]
    public void StoppingARoutineRunsItsCleanUpAtOnce(string how)
    {
        var (host, runner) = Start();
        using var _ = host;
        var journal = new List<string>();
        // Declared before it is assigned because Steps captures it. The first step runs before
        // StartRoutine returns, when the variable is still null, so the iterator may use it only
        // from a later frame on.
        Routine routine = null!;
        routine = runner.StartRoutine(Steps());
        host.RunFrame();
        Assert.Equal(["opened", "step 1"], journal);

        switch (how)
        {
            case "stopped": runner.StopRoutine(routine); break;
            case "all stopped": runner.StopAllRoutines(); break;
            case "object switched off": runner.SceneObject.SetActive(false); break;
            case "object destroyed": EngineObject.Destroy(runner.SceneObject); host.RunFrame(); break;
            // The using declaration disposes the host again at the end of the test, so a second
            // Dispose has to be harmless.
            case "world disposed": host.Dispose(); break;
            case "stopped itself": host.RunFrame(); break;
        }

        // A routine that stops itself finishes its step before its clean-up runs; a destroyed
        // object goes at the end of the frame, after that frame's step.
        string[] expected = how switch
        {
            "stopped itself" => ["opened", "step 1", "step 2", "after stop", "closed"],
            "object destroyed" => ["opened", "step 1", "step 2", "closed"],
            _ => ["opened", "step 1", "closed"],
        };
        Assert.Equal(expected, journal);
        Assert.False(routine.IsRunning);
        // A disposed world gets no more frames. In the other cases three further frames would
        // reveal a routine that still steps or cleans up twice.
        host.RunFrames(how == "world disposed" ? 0 : 3);
        Assert.Equal("closed", journal[^1]);
        Assert.Single(journal, "closed");

        IEnumerator Steps()
        {
            journal.Add("opened");
            try
            {
                for (var i = 1; ; i++)
                {
                    yield return null;
                    journal.Add($"step {i}");
                    if (how == "stopped itself" && i == 2)
                    {
                        // Stop is called from inside the running step, so the iterator cannot be
                        // disposed yet: the step goes on to the next yield, and only then does the
                        // finally block run.
                        routine.Stop();
                        journal.Add("after stop");
                    }
                }
            }
            finally
            {
                journal.Add("closed");
            }
        }
    }

    [Fact]
    public void AFailingCleanUpIsReportedAndTheStopGoesOn()
    {
        var (host, runner) = Start();
        using var _ = host;
        host.FailOnComponentErrors = false;
        var routine = runner.StartRoutine(Steps());

        // The first step has already entered the try block, so stopping has to run the finally,
        // whose exception must land in World.Errors and not reach this caller.
        runner.StopRoutine(routine);

        Assert.False(routine.IsRunning);
        Assert.Contains(host.World.Errors, e => e.Message == "clean-up failed");

        static IEnumerator Steps()
        {
            try
            {
                yield return null;
            }
            finally
            {
                throw new InvalidOperationException("clean-up failed");
            }
        }
    }

    /// <summary>
    /// OnFrame starts the routine in the middle of frame 1, and its first step runs at once. Were
    /// it also stepped with the other routines of that frame, the list would read 1, 1, 2, 3.
    /// </summary>
    [Fact]
    public void ARoutineStartedDuringAFrameTakesItsNextStepInTheNextFrame()
    {
        FrameStarter starter = null!;
        using var host = HeadlessHost.WithScene(_ => starter = new SceneObject("starter").AddComponent<FrameStarter>());

        host.RunFrames(3);

        // Started in frame 1's frame call: one step in each of frames 1, 2 and 3.
        Assert.Equal([1, 2, 3], starter.StepFrames);
    }

    /// <summary>
    /// Builds a host whose scene holds one Runner. The scene callback has run by the time WithScene
    /// returns, so runner is set; the caller must dispose the host.
    /// </summary>
    private static (HeadlessHost, Runner) Start()
    {
        Runner runner = null!;
        var host = HeadlessHost.WithScene(_ => runner = new SceneObject("runner").AddComponent<Runner>());
        return (host, runner);
    }

    private sealed class Runner : Behaviour;

    private sealed class FrameStarter : Behaviour
    {
        public List<int> StepFrames { get; } = [];

        protected internal override void OnFrame()
        {
            if (GameTime.FrameCount == 1)
            {
                StartRoutine(EveryFrame());
            }
        }

        private IEnumerator EveryFrame()
        {
            while (true)
            {
                StepFrames.Add(GameTime.FrameCount);
                yield return null;
            }
        }
    }
}
