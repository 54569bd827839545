/*
 * Follows the game from scene to scene: the timed loader, the intro, and the restart and menu
 * buttons of the game-over panel. The loader and intro tests build tiny scene lists and advance
 * the host in fixed steps of 0.05 seconds, so the moment of a scene change can be predicted. One
 * separate test checks the per-frame rotation of ObjectRotator.
 */
namespace TurnLab.Game.Tests.Frontend;

public class SceneFlowTests
{
    /// <summary>
    /// Cut short at 1 second, the next scene loads one 0.05-second step later, at 1.05. Without
    /// that, the loader's own wait of 3 seconds plus one step gives 3.05.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.05f)]
    [InlineData(null, 3.05f)]
    public void TheLoaderLoadsOnceAfterItsWaitOrAtOnceWhenCutShort(float? cutShortAt, float loadedBy)
    {
        var loads = 0;
        using var host = new HeadlessHost(
            [
                new SceneDefinition("Loading", _ => new SceneObject("Loader").AddComponent<DelaySceneLoader>().nextSceneName = "Next"),
                new SceneDefinition("Next", _ => loads++),
            ],
            0,
            0.05f);

        if (cutShortAt is { } seconds)
        {
            // The small tolerance covers rounding: twenty steps of 0.05 may add up to slightly
            // less than 1.
            host.RunUntil(() => GameTime.Time >= seconds - 1e-4);
            DelaySceneLoader.Instance!.LoadSceneImmediately();
        }

        host.RunUntil(() => loads > 0, 200);
        Assert.InRange(GameTime.Time, loadedBy - 0.1, loadedBy + 0.01);
        // Four more seconds outlast the full wait, so a countdown still running after the early
        // load would show up as a second load.
        host.RunSeconds(4);
        Assert.Equal(1, loads);
    }

    [Fact]
    public void AHeldFingerMovesTheIntroOnEveryFrameUntilTheSceneChanges()
    {
        // A countdown of 10 seconds can't run out in the two frames below, which leaves the touch
        // as the only cause of the change.
        using var host = IntroHost(skipOnAnyTouch: true, 10f);
        using var log = new CapturingLogSink(host.World.Services);
        host.Input.TouchCount = 1;
        host.RunFrame();
        Assert.True(log.Contains(LogLevel.Information, "CLICK!"));
        host.RunFrame();
        Assert.Equal("Next", host.World.ActiveScene.Name);
    }

    [Fact]
    public void WithoutSkippingOnlyTheCountdownMovesTheIntroOn()
    {
        using var host = IntroHost(skipOnAnyTouch: false, 0.5f);
        host.Input.TouchCount = 1;
        // The finger is held the whole time but must not count: 0.4 seconds is short of the
        // 0.5-second countdown, and the next 0.2 pass it.
        host.RunSeconds(0.4f);
        Assert.Equal("Intro", host.World.ActiveScene.Name);
        host.RunSeconds(0.2f);
        Assert.Equal("Next", host.World.ActiveScene.Name);
    }

    [Fact]
    public void AnIntroThatIsTheLastSceneStaysPut()
    {
        // The list has a single scene, so when the 0.1-second countdown runs out there is nothing
        // to move on to.
        using var host = new HeadlessHost([new SceneDefinition("Intro", _ => new SceneObject("Flow").AddComponent<LoadNextSceneUiController>().switchingDelay = 0.1f)], 0, 0.05f);
        host.Input.TouchCount = 1;
        host.RunSeconds(0.5f);
        Assert.Equal("Intro", host.World.ActiveScene.Name);
    }

    [Theory]
    [InlineData(false, false, false, 0, 0, 0)]
    [InlineData(false, true, false, 0, 90, 0)]
    public void TheRotatorTurnsItsEnabledAxesByTheSameAmountEveryFrame(bool x, bool y, bool z, float ex, float ey, float ez)
    {
        ObjectRotator rotator = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            rotator = new SceneObject("Spinner").AddComponent<ObjectRotator>();
            (rotator.axisX, rotator.axisY, rotator.axisZ) = (x, y, z);
            rotator.rotationSpeed = 1.5f;
        });

        // 60 frames at 1.5 degrees make 90 degrees; the amount is per frame and doesn't depend on
        // elapsed time.
        host.RunFrames(60);
        // The angle between the rotations is compared because one orientation can have several
        // sets of Euler angles; the margin absorbs rounding over 60 steps.
        Assert.True(VectorMath.Angle(rotator.Transform.Rotation, VectorMath.Euler(ex, ey, ez)) < 0.05f);
    }

    [Fact]
    public void TheRestartButtonStartsANewGameAndTheMenuButtonLeavesForTheTitle()
    {
        using var host = GameWorld.StartGame();
        GameWorld.Player.SceneObject.SendMessage("Die");
        var panel = GameWorld.Player.gameOverAnimator!.SceneObject;
        var restart = panel.GetComponentsInChildren<Button>().Single(b => b.Name == "RestartButton");
        restart.OnClick.Invoke();
        // The new game is under way as soon as the click returns, while the panel's animator needs
        // some frames to reach "Reset".
        Assert.True(GameWorld.State.IsGameCyrcleInProcess);
        host.RunFrames(30);
        Assert.Equal("Reset", GameWorld.Player.gameOverAnimator.CurrentState);

        var menu = panel.GetComponentsInChildren<Button>().Single(b => b.Name == "MenuButton");
        menu.OnClick.Invoke();
        host.RunFrame();
        Assert.Equal(GameScenes.Title, host.World.ActiveScene.Name);
    }

    /// <summary>
    /// Two scenes are listed so that the intro has somewhere to go; its settings are applied while
    /// the scene is being built, before the first frame.
    /// </summary>
    private static HeadlessHost IntroHost(bool skipOnAnyTouch, float delay) => new(
        [
            new SceneDefinition("Intro", _ =>
            {
                var intro = new SceneObject("Flow").AddComponent<LoadNextSceneUiController>();
                intro.skipOnAnyTouch = skipOnAnyTouch;
                intro.switchingDelay = delay;
            }),
            new SceneDefinition("Next", _ => new SceneObject("Next")),
        ],
        0,
        0.05f);
}
