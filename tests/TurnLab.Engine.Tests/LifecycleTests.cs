/*
 * Pins down when behaviours are created, activated, called each frame and destroyed. Each test
 * builds a scene in a headless host, runs frames and compares the calls that Probe wrote to its
 * journal. The journal is static and outlives a test, so the constructor clears it before each
 * one. The small behaviours at the end fail, search or destroy themselves from inside an engine
 * call.
 */
using TurnLab.Engine.Hosting;

namespace TurnLab.Engine.Tests;

public class LifecycleTests
{
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void SceneObjectsAreCreatedAndActivatedAtLoadThenStartedBeforeTheirFirstFrame()
    {
        using var host = HeadlessHost.WithScene(_ =>
        {
            // The label is set after AddComponent returns, yet the journal reads "a.create" and
            // not "probe.create": the engine's calls wait until the scene builder has returned.
            new SceneObject("a").AddComponent<Probe>().Label = "a";
            new SceneObject("b").AddComponent<Probe>().Label = "b";
        });
        Assert.Equal(["a.create", "a.activate", "b.create", "b.activate"], Probe.Journal);

        host.RunFrames(2);

        // Both first-frame calls come before any frame call, and only once. Two frames over two
        // objects give 4 entries from the load, 2 first calls and 4 frame calls.
        Assert.Equal(["a.create", "a.activate", "b.create", "b.activate", "a.first", "b.first", "a.frame", "b.frame", "a.frame", "b.frame"], Probe.Journal);
    }

    [Fact]
    public void ACopyMadeInactiveIsCreatedAtItsFirstActivation()
    {
        Template? template = null;
        using var host = HeadlessHost.WithScene(_ =>
        {
            template = new Template("tile");
            template.Root.AddComponent<Probe>();
        });

        // Neither the template's own root nor the inactive copy may write to the journal, so it is
        // still empty after both exist.
        var copy = template!.InstantiateInactive();
        Assert.Empty(Probe.Journal);

        // Going on, off and on again shows that creation happens once, just before the first
        // activation, while each switch gives its own call.
        copy.SetActive(true);
        copy.SetActive(false);
        copy.SetActive(true);

        Assert.Equal(["probe.create", "probe.activate", "probe.deactivate", "probe.activate"], Probe.Journal);
    }

    [Fact]
    public void AnObjectUnderASwitchedOffParentKeepsItsOwnFlag()
    {
        SceneObject parent = null!, child = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            parent = new SceneObject("parent");
            child = new SceneObject("child", parent.Transform);
            child.AddComponent<Probe>();
        });

        // Only the parent is switched, but the child's probe hears it, because activation follows
        // the whole chain of parents and not just the object's own flag.
        parent.SetActive(false);

        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal("probe.deactivate", Probe.Journal[^1]);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal("probe.activate", Probe.Journal[^1]);
    }

    [Fact]
    public void DestructionWaitsForTheEndOfTheFrame()
    {
        SceneObject target = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            target = new SceneObject("target");
            target.AddComponent<Probe>();
        });
        host.RunFrame();

        // Destroy only asks for destruction. Until the next frame has run, the object is still
        // alive and can be found by name.
        EngineObject.Destroy(target);
        Assert.False(target.IsDestroyed);
        Assert.NotNull(SceneObject.Find("target"));

        host.RunFrame();

        Assert.True(target.IsDestroyed);
        Assert.False(EngineObject.IsAlive(target));
        Assert.Null(SceneObject.Find("target"));
        // Destruction deactivates first, and both calls come after whatever the last frame wrote.
        Assert.Equal(["probe.deactivate", "probe.destroy"], Probe.Journal[^2..]);
    }

    [Fact]
    public void AnObjectThatDestroysItselfAtCreationInALoadedSceneGetsNoFrameCall()
    {
        Probe.Journal.Clear();
        using var host = HeadlessHost.WithScene(_ =>
        {
            var duplicate = new SceneObject("duplicate");
            // Creation runs after the builder returns, so the object already has both components
            // when this one asks for destruction. The request must take effect before the first
            // frame calls go out.
            duplicate.AddComponent<SelfDestroyer>();
            duplicate.AddComponent<Probe>();
        });

        host.RunFrame();

        Assert.Null(SceneObject.Find("duplicate"));
        Assert.DoesNotContain("probe.first", Probe.Journal);
        Assert.DoesNotContain("probe.frame", Probe.Journal);
    }

    [Fact]
    public void ASwitchedOffBehaviourGetsNoFrameCallsButStaysCreated()
    {
        Probe probe = null!;
        using var host = HeadlessHost.WithScene(_ => probe = new SceneObject("p").AddComponent<Probe>());
        host.RunFrame();
        Probe.Journal.Clear();

        // The three frames spent switched off leave no entry. Switching on again gives an
        // activation but no second create or first-frame call.
        probe.Enabled = false;
        host.RunFrames(3);
        probe.Enabled = true;
        host.RunFrame();

        Assert.Equal(["probe.deactivate", "probe.activate", "probe.frame"], Probe.Journal);
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheOthersGoOn()
    {
        using var host = HeadlessHost.WithScene(_ =>
        {
            new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Probe>();
        });
        // The exception from Thrower is expected here, so the test reads it from World.Errors and
        // the log instead.
        host.FailOnComponentErrors = false;
        using var log = new CapturingLogSink(host.World.Services);

        host.RunFrame();

        Assert.Contains("probe.frame", Probe.Journal);
        Assert.Single(host.World.Errors);
        Assert.True(log.Contains(Logging.LogLevel.Error, "frame call of Thrower on bad failed"));
    }

    [Fact]
    public void SingletonStyleSearchDuringCreationSeesObjectsLaterInTheScene()
    {
        Finder finder = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            // Finder searches in OnCreate for a Probe that is added on the next line, so the
            // search succeeds only if creation waits for the whole scene to be built.
            finder = new SceneObject("first").AddComponent<Finder>();
            new SceneObject("second").AddComponent<Probe>();
        });

        Assert.NotNull(finder.Found);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class Finder : Behaviour
    {
        public Probe? Found { get; private set; }

        protected internal override void OnCreate() => Found = SceneObject.FindComponent<Probe>();
    }

    private sealed class SelfDestroyer : Behaviour
    {
        protected internal override void OnCreate() => Destroy(SceneObject);
    }
}
