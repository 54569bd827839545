/*
 * Checks the lifetime of RunServices and of the process-wide state that hangs on it: the current
 * store, the audio volume, the switch-off count and the shared random draws. A run becomes current
 * when constructed and stops being so when disposed, either directly or through the world of the
 * HeadlessHost it was given to. As only one run can be current, each test has to end one before it
 * creates the next, which the using blocks and the explicit Dispose do.
 */
using TurnLab.Engine.Audio;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Storage;

namespace TurnLab.Engine.Tests;

public sealed class RunServicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-run-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void DisposingTheWorldSavesAndClosesTheStoreAndEndsTheRun()
    {
        // The run has no using of its own: disposing the host must end it, as the assertions after
        // the block check.
        var run = new RunServices(dataFolder: folder);
        using (var host = HeadlessHost.WithScene(_ => new SceneObject("saver").AddComponent<SavesOnDestroy>(), services: run))
        {
            host.RunFrame();
            Assert.Same(run.Store, KeyValueStore.Current);
        }

        Assert.Null(RunServices.Current);
        Assert.Throws<InvalidOperationException>(() => KeyValueStore.Current);
        Assert.Throws<ObjectDisposedException>(() => run.Store.GetInt("saved"));
        using var reopened = KeyValueStore.OpenFolder(folder);
        // The value is set only in OnDestroy, so reading 1 shows that the objects are destroyed
        // while the store is still open, and that it is saved afterwards.
        Assert.Equal(1, reopened.GetInt("saved"));
    }

    [Fact]
    public void OneRunIsActiveAtATimeAndAWorldRunsOnlyOnTheActiveOne()
    {
        var first = new RunServices();
        Assert.Throws<InvalidOperationException>(() => new RunServices());
        first.Dispose();

        // The disposed run is refused. Creating another one below then works, so neither refusal
        // leaves a run active.
        Assert.Throws<InvalidOperationException>(() => new World([], first));
        using var second = new RunServices();
        Assert.Same(second, RunServices.Current);
    }

    [Fact]
    public void AnotherRunStartsAtFullVolumeWithNoSwitchOffCounted()
    {
        var firstAudio = new RecordingAudioOutput();
        using (var host = HeadlessHost.WithScene(_ => new SceneObject("lamp").SetActive(false), services: new RunServices(audio: firstAudio)))
        {
            AudioListener.Volume = 0f;
            Assert.Equal(0f, firstAudio.GlobalVolume);
            Assert.True(SceneObject.SwitchOffCount > 0);
        }

        var secondAudio = new RecordingAudioOutput();
        // Set to half beforehand, so that the 1 read below must come from the new run and not from
        // the output's own starting value.
        secondAudio.SetGlobalVolume(0.5f);
        using var second = HeadlessHost.WithScene(_ => { }, services: new RunServices(audio: secondAudio));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, secondAudio.GlobalVolume);
        Assert.Equal(0, SceneObject.SwitchOffCount);
    }

    [Fact]
    public void TheSeedRepeatsTheSharedDraws()
    {
        // The array is filled before the using ends the run, and the run has ended before the next
        // call creates its own.
        static int[] Draws(int seed)
        {
            using var run = new RunServices(seed: seed);
            return [.. Enumerable.Range(0, 8).Select(_ => SharedRandom.Range(0, 1_000_000))];
        }

        Assert.Equal(Draws(5), Draws(5));
        // Eight draws from a million values each make a chance match between two seeds practically
        // impossible.
        Assert.NotEqual(Draws(5), Draws(6));
    }

    [Fact]
    public void PlatformServicesAreReadBackByTypeWithDefaultsWhenNoneWereGiven()
    {
        using (var given = new RunServices(platform: () => new Marker { Name = "desktop" }))
        {
            Assert.Equal("desktop", given.Platform<Marker>().Name);
            Assert.Throws<InvalidOperationException>(() => given.Platform<List<int>>());
        }

        using var plain = new RunServices();
        Assert.Equal("default", plain.Platform<Marker>().Name);
        // The default object is made once and then kept, so state held in it is shared between
        // callers.
        Assert.Same(plain.Platform<Marker>(), plain.Platform<Marker>());
    }

    private sealed class Marker
    {
        public string Name { get; init; } = "default";
    }

    private sealed class SavesOnDestroy : Behaviour
    {
        /// <summary>
        /// There is no Flush here on purpose of the test: saving is left to the disposal of the
        /// run.
        /// </summary>
        protected internal override void OnDestroy() => KeyValueStore.Current.SetInt("saved", 1);
    }
}
