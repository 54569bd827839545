/*
 * Checks how scene loads, kept objects and messages by name behave over frames. Each test builds
 * scenes from callbacks, which run while the host or a load builds the scene, and captures the
 * objects they create for later checks. Loads and posted messages take effect only when a frame
 * runs, so the tests look both before and after RunFrame.
 */
using TurnLab.Engine.Hosting;

namespace TurnLab.Engine.Tests;

public class SceneLoadTests
{
    [Fact]
    public void ALoadReplacesTheSceneAtTheEndOfTheFrameAndKeptObjectsSurvive()
    {
        SceneObject kept = null!;
        var scenes = new SceneDefinition[]
        {
            new("first", _ =>
            {
                new SceneObject("first only");
                kept = new SceneObject("kept");
            }),
            new("second", scene =>
            {
                scene.CreateObject("second only");
                scene.CreateUiObject("second canvas", active: false);
            }),
        };
        using var host = new HeadlessHost(scenes);
        // The first scene is already built when the host's constructor returns, so kept is set
        // here.
        SceneManager.KeepAcrossLoads(kept);

        SceneManager.LoadScene("second");
        // LoadScene only requests the change; the old scene stays whole until the frame ends.
        Assert.NotNull(SceneObject.Find("first only"));
        host.RunFrame();

        Assert.Equal("second", SceneManager.ActiveScene.Name);
        // The index is the scene's zero-based position in the array given to the host.
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Null(SceneObject.Find("first only"));
        Assert.Same(SceneManager.ActiveScene, SceneObject.Find("second only")!.Scene);
        var canvas = Assert.Single(SceneManager.ActiveScene.RootObjects, o => o.Name == "second canvas");
        Assert.IsType<UI.RectTransform>(canvas.Transform);
        Assert.False(canvas.ActiveSelf);
        Assert.Same(kept, SceneObject.Find("kept"));
    }

    [Fact]
    public void AnObjectKeptWhileItsSceneIsBeingBuiltIsSwitchedOnOnceAndSurvivesTheNextLoad()
    {
        FrameCounter counter = null!;
        var scenes = new SceneDefinition[]
        {
            new("first", _ =>
            {
                var overlay = new SceneObject("overlay");
                counter = overlay.AddComponent<FrameCounter>();
                // The object leaves its scene while that scene is still being built. It must still
                // be switched on with the rest, yet get OnCreate only once, which Creations
                // counts.
                SceneManager.KeepAcrossLoads(overlay);
            }),
            new("second", _ => new SceneObject("second only")),
        };
        using var host = new HeadlessHost(scenes);
        host.RunFrames(2);

        Assert.True(counter.SceneObject.ActiveInHierarchy);
        Assert.Equal(1, counter.Creations);
        Assert.True(counter.Frames > 0);

        SceneManager.LoadScene("second");
        host.RunFrames(2);
        // The very same component must be found after the load, not a new one, and its creation
        // count must not have grown.
        Assert.Same(counter, SceneObject.FindComponent<FrameCounter>());
        Assert.Equal(1, counter.Creations);
    }

    [Fact]
    public void MessagesByNameReachPrivateMethodsAndPostedOnesArriveNextFrame()
    {
        Receiver receiver = null!;
        using var host = HeadlessHost.WithScene(_ => receiver = new SceneObject("Kit").AddComponent<Receiver>());

        receiver.SceneObject.SendMessage("Die");
        host.World.MainThread.PostMessage("Kit", "OnNotice", "consent given");
        // SendMessage has already called Die by now, while the posted message waits in the main
        // thread's queue until the next frame.
        Assert.Equal(["died"], receiver.Heard);

        host.RunFrame();
        Assert.Equal(["died", "consent given"], receiver.Heard);
    }

    private sealed class FrameCounter : Behaviour
    {
        public int Creations { get; private set; }

        public int Frames { get; private set; }

        protected internal override void OnCreate() => Creations++;

        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Both methods are private and reached only by their names as text, so renaming one breaks the
    /// messages test without a compile error.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public List<string> Heard { get; } = [];

        private void Die() => Heard.Add("died");

        private void OnNotice(string text) => Heard.Add(text);
    }
}
