/*
 * Runs a two-scene world in a real window and checks that the frame which switches scenes draws
 * nothing. The first scene asks for the second from inside a frame, and the test notes after each
 * frame which scene is active, whether the session drew, and whether the second scene's marker has
 * had its first frame. The switch splits that list into a part before, the loading frame itself
 * and a part after, each with its own expectation.
 */
namespace TurnLab.Engine.Raylib.Tests;

public sealed class SceneLoadDrawingTests
{
    /// <summary>
    /// A scene is first drawn after its first frame, when its objects have set themselves up (the
    /// game lays its path then): the frame that loads it keeps the old picture.
    /// </summary>
    [WindowFact]
    public void TheFrameThatLoadsASceneIsNotDrawnSoNoSceneIsShownBeforeItsFirstFrame()
    {
        using var world = World.Create(
            [
                new SceneDefinition("first", _ => new SceneObject("loader").AddComponent<LoadAfterFrames>()),
                new SceneDefinition("second", _ => new SceneObject("marker").AddComponent<FirstFrameMarker>()),
            ],
            new RunServices());
        world.Start();
        using var session = WindowSession.Open(new WindowOptions { KeepWindowOpen = true, Uncapped = true }, out var error) ?? throw new InvalidOperationException(error);
        world.InputSource = session.Input;

        var drawn = new List<(string Scene, bool Drew, bool Started)>();
        for (var frame = 0; frame < 8; frame++)
        {
            session.RunFrame(world);
            drawn.Add((world.ActiveScene.Name, session.DrewLastFrame, FirstFrameMarker.HadFirstFrame));
        }

        // If the second scene never became active this is -1, and indexing the list with it
        // throws, so a load that never happens cannot pass.
        var load = drawn.FindIndex(d => d.Scene == "second");
        Assert.Equal(("second", false, false), drawn[load]);
        Assert.All(drawn[..load], d => Assert.True(d.Drew));
        Assert.All(drawn[(load + 1)..], d => Assert.Equal((true, true), (d.Drew, d.Started)));
    }

    private sealed class LoadAfterFrames : Behaviour
    {
        private int frames;

        protected internal override void OnFrame()
        {
            if (++frames == 3)
            {
                SceneManager.LoadScene("second");
            }
        }
    }

    private sealed class FirstFrameMarker : Behaviour
    {
        public static bool HadFirstFrame { get; private set; }

        /// <summary>
        /// The flag is static so that the test can read it without finding the object; it outlives
        /// any one scene, so each new marker must clear it.
        /// </summary>
        protected internal override void OnCreate() => HadFirstFrame = false;

        protected internal override void OnFirstFrame() => HadFirstFrame = true;
    }
}
